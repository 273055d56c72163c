namespace Fruvela.Server;

/// <summary>The server will not start as set up; the message tells the operator what to do.</summary>
public sealed class StartRefusedException(string message) : Exception(message);
