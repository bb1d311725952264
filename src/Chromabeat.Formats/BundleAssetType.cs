/*
 * Sets the asset kinds that entry extensions and reads are checked against.
 */
namespace Chromabeat.Formats;

public enum BundleAssetType { Text, Audio, Sprite }
