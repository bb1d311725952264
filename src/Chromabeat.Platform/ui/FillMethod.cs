/*
 * Names the ways an Image fills; fillOrigin's meaning depends on it.
 */
namespace Chromabeat.Platform;

public enum FillMethod { Horizontal, Vertical, Radial360 }
