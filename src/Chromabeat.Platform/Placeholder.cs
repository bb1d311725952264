namespace Chromabeat.Platform; internal static class Placeholder { }
