namespace Pileup.Protocol; internal static class Placeholder { }
