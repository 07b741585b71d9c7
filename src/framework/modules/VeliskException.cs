/*
 * Lets one catch clause handle every exception type derived from it; being abstract, it cannot be
 * thrown itself.
 */
namespace Tarvex.Velisk.Common.Core;

/// <summary>Base of the framework's exceptions.</summary>
public abstract class VeliskException : Exception
{
    protected VeliskException(string message)
        : base(message)
    {
    }

    protected VeliskException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
