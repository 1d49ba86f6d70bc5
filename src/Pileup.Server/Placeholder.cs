namespace Pileup.Server; internal static class Placeholder { }
