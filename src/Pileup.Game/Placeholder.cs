namespace Pileup.Game; internal static class Placeholder { }
