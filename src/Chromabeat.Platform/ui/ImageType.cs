/*
 * Selects how an Image shows its sprite; Simple is the default.
 */
namespace Chromabeat.Platform;

public enum ImageType { Simple, Sliced, Filled }
