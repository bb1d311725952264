/*
 * Outcome of a WebRequest, which reports InProgress until the transfer is settled.
 */
namespace Chromabeat.Platform;

public enum WebResult { InProgress, Success, ConnectionError, ProtocolError, DataProcessingError }
