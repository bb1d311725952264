namespace Chromabeat.Formats; internal static class Placeholder { }
