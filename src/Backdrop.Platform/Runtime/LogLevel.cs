/*
 * Severity handed to log sinks; the console prefixes warnings and errors.
 */
namespace Backdrop.Platform.Runtime;

public enum LogLevel { Information, Warning, Error }
