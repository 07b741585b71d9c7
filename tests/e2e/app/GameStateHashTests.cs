/*
 * Boots the game to its start panel and compares the text GameStateHash gives before and after
 * small edits to the state. One test makes its edits one at a time within a single run, undoing
 * each before the next; the other boots twice and cuts the same hole in two places. No frames are
 * run between the hashes being compared within a run, so a difference comes from the edit.
 */
using System.Numerics;
using System.Reflection;
using Tarvex.App.Replays;
using Tarvex.E2E.Tests.Game;
using Tarvex.Engine;
using Tarvex.Game;
using Tarvex.Quenby;

namespace Tarvex.E2E.Tests.App;

/// <summary>
/// The replay state hash must see every part of the state it stands for: a field it leaves out
/// would let two different plays pass as the same (the golden replay pins one value; this checks
/// that each covered field moves it).
/// </summary>
public sealed class GameStateHashTests : IDisposable
{
    private readonly string _dataDir = GameRun.NewDataDir();

    public void Dispose() => GameRun.DeleteDataDir(_dataDir);

    [Fact]
    public void Each_field_the_hash_covers_changed_alone_changes_it_and_set_back_gives_it_back()
    {
        using var run = new GameRun(_dataDir, resetProgress: true);
        run.RunToStartPanel();
        using var hash = GameStateHash.Listen();
        var player = GameObject.FindObjectOfType<Player>()!;
        var enemy = GameObject.FindObjectsOfType<Enemy>().First();
        // Looked up by name, so renaming the private field breaks this test at run time, not at
        // compile time.
        var state = typeof(Enemy).GetField("_state", BindingFlags.Instance | BindingFlags.NonPublic)!;

        Vector3[] axes = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];
        // Ten entries in all: two riders and one enemy on three axes each, plus the enemy's state.
        var changes = new List<(string What, Action Change, Action Back)>();
        foreach (var (name, body) in new[] { ("left rider", player.leftCharacterMotor!.body!), ("right rider", player.rightCharacterMotor!.body!) })
        {
            var at = body.Position;
            changes.AddRange(axes.Select(axis => ($"{name} {axis}", (Action)(() => body.Position = at + (axis * 0.01f)), (Action)(() => body.Position = at))));
        }

        var enemyAt = enemy.Transform.Position;
        changes.AddRange(axes.Select(axis => ($"enemy {axis}", (Action)(() => enemy.Transform.Position = enemyAt + (axis * 0.01f)), (Action)(() => enemy.Transform.Position = enemyAt))));
        // The enemy must not be chasing yet at the start panel, or setting Chasing would change
        // nothing and the check would fail.
        object idle = state.GetValue(enemy)!;
        changes.Add(("enemy state", () => state.SetValue(enemy, Enemy.State.Chasing), () => state.SetValue(enemy, idle)));

        string start = hash.Finish();
        // Two readings with nothing changed must match, or the differences below would prove
        // nothing.
        Assert.Equal(start, hash.Finish());
        foreach (var (what, change, back) in changes)
        {
            change();
            string changed = hash.Finish();
            // Undone before the assertion, so the next reading can show that the starting hash
            // returns.
            back();
            Assert.True(changed != start, $"the hash did not change with the {what}");
            Assert.Equal(start, hash.Finish());
        }
    }

    [Fact]
    public void A_hole_in_the_ground_and_where_it_lies_change_the_hash()
    {
        // The same boot twice, a hole cut in one place or a little to the side.
        string[] hashes = [.. new[] { 0d, 0.01d }.Select(dx =>
        {
            using var run = new GameRun(_dataDir, resetProgress: true);
            run.RunToStartPanel();
            using var hash = GameStateHash.Listen();
            string before = hash.Finish();
            var ground = GameObject.FindObjectsOfType<DiggableFlatSurface>().First(g => g.Polygon is not null);
            // A square 0.1 wide: x runs from -0.05 to 0.05 in the first boot and from -0.04 to
            // 0.06 in the second.
            ground.Polygon.AddHole(new Polygon([new(dx - 0.05, -0.05), new(dx + 0.05, -0.05), new(dx + 0.05, 0.05), new(dx - 0.05, 0.05)]));
            return before + " " + hash.Finish();
        })];

        string[] first = hashes[0].Split(' ');
        string[] second = hashes[1].Split(' ');
        // Both boots must hash alike before the cut; only then does the last assertion show that
        // the hole's place matters.
        Assert.Equal(first[0], second[0]);
        Assert.NotEqual(first[0], first[1]);
        Assert.NotEqual(first[1], second[1]);
    }
}
