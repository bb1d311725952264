/*
 * Lists the nine row and column placements; Text starts at MiddleCenter.
 */
namespace Chromabeat.Platform;

public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
