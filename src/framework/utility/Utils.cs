using System.Globalization;
using Tarvex.Engine;
using Tarvex.Velisk.Common.Core;

namespace Tarvex.Velisk.Common.Utility;

/// <summary>Resource look-ups, type names and random draws with exclusions.</summary>
public static partial class Utils
{
    /// <summary>The 26 letters A to Z.</summary>
    public const string EnglishAlphabetUppercase = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";

    /// <summary>Draws a generator can make before <see cref="ConditionalGenerate{T}"/> gives up.</summary>
    public const int MaxConditionalDraws = 1_000_000;

    /// <summary>
    /// The one asset of type T under <paramref name="path"/> in the resource store. Throws a
    /// <see cref="VeliskCommonException"/> when there is none or more than one.
    /// </summary>
    public static T LoadSingleResource<T>(string path) where T : Asset
    {
        var found = Resources.LoadAll<T>(path);
        return found.Length switch
        {
            1 => found[0],
            0 => throw VeliskCommonException.FromNotSupported("No instances of " + GetFormattedName<T>() + " found! Make sure an instance exists under the root of a Resources folder."),
            _ => throw VeliskCommonException.FromNotSupported("Multiple instances of " + GetFormattedName<T>() + " found! Make sure there is only one instance under the roots of all Resources folders combined."),
        };
    }

    /// <summary>The formatted name of T (see <see cref="Extensions.GetFormattedName"/>).</summary>
    public static string GetFormattedName<T>() => typeof(T).GetFormattedName();

    /// <summary>Returns its argument.</summary>
    public static T Identity<T>(T x) => x;

    /// <summary>
    /// Calls <paramref name="generator"/> until <paramref name="passCondition"/> accepts its value.
    /// Throws a <see cref="VeliskCommonException"/> after <see cref="MaxConditionalDraws"/> rejected
    /// draws rather than spinning for ever on a condition that nothing passes.
    /// </summary>
    public static T ConditionalGenerate<T>(Func<T, bool> passCondition, Func<T> generator)
    {
        for (int i = 0; i < MaxConditionalDraws; i++)
        {
            var value = generator();
            if (passCondition(value))
            {
                return value;
            }
        }

        throw VeliskCommonException.FromNotSupported(string.Format(
            CultureInfo.InvariantCulture,
            "Utils: No generated value passed the condition in {0} draws!",
            MaxConditionalDraws));
    }

    /// <summary>A uniform draw over [minInclusive, maxExclusive) other than <paramref name="except"/>. Throws when no value is admissible.</summary>
    public static int GetRandomIntExcept(int minInclusive, int maxExclusive, int except) =>
        GetRandomIntExcept(minInclusive, maxExclusive, new[] { except }, except.ToString(CultureInfo.InvariantCulture));

    /// <summary>A uniform draw over [minInclusive, maxExclusive) not contained in <paramref name="except"/>. Throws when no value is admissible.</summary>
    public static int GetRandomIntExcept(int minInclusive, int maxExclusive, int[] except) =>
        GetRandomIntExcept(minInclusive, maxExclusive, except, except.JoinToString(", "));

    /// <summary>A uniform draw over [minInclusive, maxExclusive) not contained in <paramref name="except"/>. Throws when no value is admissible.</summary>
    public static int GetRandomIntExcept(int minInclusive, int maxExclusive, IReadOnlyCollection<int> except) =>
        GetRandomIntExcept(minInclusive, maxExclusive, except, except.JoinToString(", "));

    /// <summary>A letter of <see cref="EnglishAlphabetUppercase"/> not in <paramref name="except"/>, uniformly. Throws when every letter is excluded.</summary>
    public static char GetRandomUppercaseEnglishLetter(IEnumerable<char>? except = null)
    {
        var pool = except is null ? EnglishAlphabetUppercase : new string(EnglishAlphabetUppercase.Except(except).ToArray());
        if (pool.Length == 0)
        {
            throw VeliskCommonException.FromArgumentOutOfRange(
                nameof(except),
                new string(except!.ToArray()),
                "Every letter of the English alphabet is excluded, at least one must remain.");
        }

        return pool[EngineRandom.Range(0, pool.Length)];
    }

    /// <summary><paramref name="length"/> letters drawn by <see cref="GetRandomUppercaseEnglishLetter"/> (letters may repeat); empty for 0 or less.</summary>
    public static string GetRandomUppercaseString(int length, IEnumerable<char>? excludedLetters = null)
    {
        if (length <= 0)
        {
            return string.Empty;
        }

        var excluded = excludedLetters?.ToArray();
        var chars = new char[length];
        for (int i = 0; i < length; i++)
        {
            chars[i] = GetRandomUppercaseEnglishLetter(excluded);
        }

        return new string(chars);
    }

    private static int GetRandomIntExcept(int minInclusive, int maxExclusive, IEnumerable<int> exceptValues, string exceptText)
    {
        // The engine's draw answers minInclusive for an empty or inverted range.
        long span = maxExclusive > minInclusive ? (long)maxExclusive - minInclusive : 1;
        long excludedInRange = 0;
        var except = exceptValues.ToHashSet();
        foreach (int x in except)
        {
            if (x >= minInclusive && x < minInclusive + span)
            {
                excludedInRange++;
            }
        }

        if (excludedInRange >= span)
        {
            throw VeliskCommonException.FromArgumentOutOfRange(
                nameof(except),
                exceptText,
                string.Format(
                    CultureInfo.InvariantCulture,
                    "Every value of [{0}, {1}) is excluded, at least one must remain.",
                    minInclusive,
                    maxExclusive));
        }

        return ConditionalGenerate(v => !except.Contains(v), () => EngineRandom.Range(minInclusive, maxExclusive));
    }
}
