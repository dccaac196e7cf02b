namespace Riffmarch.Engine.Hosting;

/// <summary>The start-up found a command-line choice it cannot honour; the run ends with the command line's error code.</summary>
public sealed class StartRefusedException : Exception
{
    public StartRefusedException()
    {
    }

    public StartRefusedException(string message) : base(message)
    {
    }

    public StartRefusedException(string message, Exception innerException) : base(message, innerException)
    {
    }
}
