/*
 * Lists the glyph weights from light to heavy; Text starts at SemiBold.
 */
namespace Chromabeat.Platform;

public enum FontWeight { Regular, Medium, SemiBold, Bold, ExtraBold, Black }
