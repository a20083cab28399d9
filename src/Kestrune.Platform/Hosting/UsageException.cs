namespace Kestrune.Platform;

/// <summary>A wrong command-line option or value; the program prints it on one line and exits with code 2.</summary>
public sealed class UsageException(string message) : Exception(message);
