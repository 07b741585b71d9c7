/*
 * Tests the random draws with exclusions and the small list, string and comparer helpers. Random
 * results are checked by drawing often enough that every allowed value turns up, and by requiring
 * an exception where no value is allowed. The list helpers are compared with fixed results,
 * including empty, negative and overlong input.
 */
using Tarvex.Engine.Testing;
using Tarvex.Velisk.Common.Core;
using Tarvex.Velisk.Common.Utility;

namespace Tarvex.Framework.Tests.Utility;

public sealed class ListAndRandomTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The range excludes max, so 0 to 5 means 0 through 4. Exclusions outside the range have no
    /// effect, and when min equals max that single value is the result, as in the 4, 4 row.
    /// </summary>
    [Theory]
    [InlineData(0, 5, new[] { 2 }, new[] { 0, 1, 3, 4 })]
    [InlineData(0, 5, new[] { 0, 1, 2, 3 }, new[] { 4 })]
    [InlineData(0, 5, new[] { 7, -1 }, new[] { 0, 1, 2, 3, 4 })]
    [InlineData(4, 4, new[] { 5 }, new[] { 4 })]
    public void Random_ints_avoid_the_excluded_values_and_reach_all_others(int min, int max, int[] except, int[] expected)
    {
        var seen = new SortedSet<int>();
        // At least 600 draws over at most five values make a missed value practically impossible,
        // so the set can be compared exactly.
        for (int i = 0; i < 300; i++)
        {
            seen.Add(Utils.GetRandomIntExcept(min, max, except));
            seen.Add(Utils.GetRandomIntExcept(min, max, except.ToList()));
            // The overload taking a single int can stand in for the array only when there is one
            // exclusion.
            if (except.Length == 1)
            {
                seen.Add(Utils.GetRandomIntExcept(min, max, except[0]));
            }
        }

        Assert.Equal(expected, seen);
    }

    /// <summary>
    /// The draws are wrapped in functions so that they throw inside the assertion and not while the
    /// table is built. Where a draw cannot be ruled out beforehand, as with a condition that is
    /// always false, a limit of 1000000 attempts ends it.
    /// </summary>
    public static TheoryData<Func<object>, string> ImpossibleDraws => new()
    {
        { () => Utils.GetRandomIntExcept(0, 3, new[] { 0, 1, 2 }), "except is out of range with a value of 0, 1, 2\nDetails: Every value of [0, 3) is excluded, at least one must remain." },
        { () => Utils.GetRandomIntExcept(4, 4, 4), "except is out of range with a value of 4\nDetails: Every value of [4, 4) is excluded, at least one must remain." },
        { () => Utils.GetRandomUppercaseEnglishLetter(Utils.EnglishAlphabetUppercase), "except is out of range with a value of ABCDEFGHIJKLMNOPQRSTUVWXYZ\nDetails: Every letter of the English alphabet is excluded, at least one must remain." },
        { () => Utils.ConditionalGenerate(static _ => false, static () => 1), "Utils: No generated value passed the condition in 1000000 draws!" },
        { () => new List<int>().PopLast(), "ListUtility: Cannot pop the last element of an empty list!" },
        { () => Array.Empty<int>().GetRandomItem(), "ListUtility: Cannot draw a random index of an empty list!" },
    };

    [Theory]
    [MemberData(nameof(ImpossibleDraws))]
    public void Draws_that_can_never_pass_fail_instead_of_spinning(Func<object> draw, string expected) =>
        Assert.Equal(expected, Assert.Throws<VeliskCommonException>(() => draw()).Message);

    [Fact]
    public void Letters_come_from_the_alphabet_without_the_excluded_ones()
    {
        // Excluding every letter but Q leaves a single possible result, so the random draw becomes
        // predictable.
        Assert.Equal('Q', Utils.GetRandomUppercaseEnglishLetter(Utils.EnglishAlphabetUppercase.Replace("Q", "", StringComparison.Ordinal)));
        string text = Utils.GetRandomUppercaseString(400, "AEIOU");
        Assert.Equal(400, text.Length);
        Assert.All(text, c => Assert.True(c is >= 'A' and <= 'Z' && !"AEIOU".Contains(c)));
        // 26 letters less 5 vowels leaves 21, and 400 draws make it very unlikely that one of them
        // is missing.
        Assert.Equal(21, text.Distinct().Count());
        // A negative length gives an empty string, not an exception.
        Assert.Equal("", Utils.GetRandomUppercaseString(-2));
    }

    /// <summary>
    /// A length to keep above the count, such as 5 of 3 items, leaves the list unchanged.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 3 }, 5, new[] { 1, 2, 3 })]
    [InlineData(new[] { 1, 2, 3 }, 1, new[] { 1 })]
    [InlineData(new[] { 1, 2, 3 }, 0, new int[0])]
    public void TrimEnd_keeps_the_first_elements(int[] items, int keep, int[] expected)
    {
        var list = items.ToList();
        list.TrimEnd(keep);
        // Despite its name this is a Collection, so TrimEnd is also exercised on something other
        // than a List. It gets its own copy because Collection wraps the list it is given.
        var array = new System.Collections.ObjectModel.Collection<int>(items.ToList());
        array.TrimEnd(keep);

        Assert.Equal(expected, list);
        Assert.Equal(expected, array);
    }

    [Fact]
    public void TrimEnd_refuses_a_negative_length() =>
        Assert.Equal(
            "keepLength is out of range with a value of -1\nDetails: The length to keep cannot be negative.",
            Assert.Throws<VeliskCommonException>(() => new List<int> { 1 }.TrimEnd(-1)).Message);

    /// <summary>
    /// The third row has equal lengths and the same distinct values, 1 and 2, but different counts,
    /// so comparing length and membership would wrongly accept it.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 2 }, new[] { 2, 1, 2 }, true)]
    [InlineData(new[] { 1, 2 }, new[] { 1, 2, 2 }, false)]
    [InlineData(new[] { 1, 1, 2 }, new[] { 1, 2, 2 }, false)]
    [InlineData(new int[0], new int[0], true)]
    public void Same_elements_means_same_multiplicities_in_any_order(int[] first, int[] second, bool expected) =>
        Assert.Equal(expected, first.HasSameElementsWith(second));

    [Fact]
    public void Small_list_operations()
    {
        // GetLast answers null for an empty list, whereas PopLast on an empty list throws.
        Assert.Null(new List<string>().GetLast());
        Assert.Equal("c", new List<string> { "a", "c" }.GetLast());
        var list = new List<string> { "a", "b" };
        Assert.Equal("b", list.PopLast());
        Assert.Equal(["a"], list);
        Assert.Equal("1, 2, 3", new[] { 1, 2, 3 }.JoinToString(", "));
        Assert.Equal(["a", "c"], new[] { "a", null, "c" }.WhereNotNull());
        Assert.Equal([1, 2, 3], ListUtility.Order(new[] { 3, 1, 2 }));
        Assert.Equal(["x", "x"], ListUtility.Repeat("x", 2));
        Assert.Equal("a::b", "a::b::c".Before("::c"));
        // Without the marker in the text, Before returns the whole string.
        Assert.Equal("abc", "abc".Before("x"));
        var record = new Box(1);
        Assert.True(ReferenceEqualityComparer<Box>.Default.Equals(record, record));
        Assert.False(ReferenceEqualityComparer<Box>.Default.Equals(record, new Box(1)));
        Assert.True(ReferenceEqualityComparer<Box>.Default.Equals(null, null));
    }

    /// <summary>
    /// Records compare by value, so two boxes holding 1 are equal by default; only a comparison by
    /// reference tells them apart.
    /// </summary>
    private sealed record Box(int Value);
}
