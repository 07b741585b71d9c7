using System.Runtime.CompilerServices;

namespace Tarvex.Velisk.Common.Utility;

/// <summary>Equality by object identity (two null references are equal).</summary>
public sealed class ReferenceEqualityComparer<T> : IEqualityComparer<T> where T : class
{
    public static readonly ReferenceEqualityComparer<T> Default = new();

    private ReferenceEqualityComparer()
    {
    }

    public bool Equals(T? x, T? y) => ReferenceEquals(x, y);

    // The identity hash, so that it agrees with Equals even for types with value-based hashes.
    public int GetHashCode(T obj) => RuntimeHelpers.GetHashCode(obj);
}
