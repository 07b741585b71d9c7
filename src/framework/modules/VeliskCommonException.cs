using System.Globalization;

namespace Tarvex.Velisk.Common.Core;

/// <summary>
/// Every failure the framework itself raises. The factories build the exception (they do not throw
/// it); the caller throws.
/// </summary>
public sealed class VeliskCommonException : VeliskException
{
    internal VeliskCommonException(string message)
        : base(message)
    {
    }

    internal VeliskCommonException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    /// <summary>
    /// "{paramName} is out of range with a value of {paramValue}", followed by a line break and
    /// "Details: {details}" unless the details are empty or blank.
    /// </summary>
    public static VeliskCommonException FromArgumentOutOfRange(string paramName, object? paramValue, string? details)
    {
        string message = string.Format(
            CultureInfo.InvariantCulture,
            "{0} is out of range with a value of {1}",
            paramName,
            Convert.ToString(paramValue, CultureInfo.InvariantCulture));
        if (!string.IsNullOrWhiteSpace(details))
        {
            message += "\nDetails: " + details;
        }

        var inner = new ArgumentOutOfRangeException(paramName, paramValue, message);
        return new VeliskCommonException(message, inner);
    }

    /// <summary>The exception for an operation that must never happen.</summary>
    public static VeliskCommonException FromNotSupported(string message) =>
        new(message, new NotSupportedException(message));
}
