/*
 * Says how a tween's later passes relate to its first.
 */
namespace Chromabeat.Platform;

public enum LoopType { Restart, Yoyo, Incremental }
