namespace Pileup.Desktop; internal static class Placeholder { }
