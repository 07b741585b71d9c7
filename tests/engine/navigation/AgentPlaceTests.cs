/*
 * Runs one long scenario against the navigation system of the TestHost made for the test, and
 * compares System.Places with the live transforms after each stage. AddAgent builds the objects,
 * and AssertPlacesCurrent reads agents and places side by side by index. The stages build on each
 * other's positions and parents, so their order matters. No tick runs between a change and its
 * check, so a place must be right within the same frame.
 */
using System.Numerics;
using Tarvex.Engine.Navigation;
using Tarvex.Engine.Testing;

namespace Tarvex.Engine.Tests.Navigation;

/// <summary>
/// The places agents keep apart by are cached per agent: each must be where the agent's transform is
/// now, after moves of the agent, of an object above it, of a second agent on the same object, and
/// after agents come and go.
/// </summary>
public sealed class AgentPlaceTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    private static NavMeshSystem System => EngineRuntime.Current.GetSystem<NavMeshSystem>();

    private static NavMeshAgent AddAgent(Vector3 at, Transform? parent = null)
    {
        var go = new GameObject("Agent");
        if (parent is not null)
        {
            go.Transform.SetParent(parent, false);
        }

        go.Transform.Position = at;
        return go.AddComponent<NavMeshAgent>();
    }

    /// <summary>
    /// Place i must belong to agent i, and its flat point must equal the transform's x and z
    /// exactly, without tolerance. The label names the stage that failed.
    /// </summary>
    private static void AssertPlacesCurrent(string after)
    {
        var agents = System.Agents;
        var places = System.Places;
        Assert.Equal(agents.Count, places.Length);
        for (int i = 0; i < places.Length; i++)
        {
            var p = agents[i].Transform.Position;
            Assert.True(ReferenceEquals(agents[i], places[i].Agent), $"{after}: place {i} is not agent {i}'s");
            Assert.True(new Vector2(p.X, p.Z) == places[i].Flat, $"{after}: agent {i} stands at {p}, its place says {places[i].Flat}");
        }
    }

    [Fact]
    public void An_agent_s_place_follows_its_transform_its_parent_and_the_agent_list()
    {
        var group = new GameObject("Group");
        var child = AddAgent(new Vector3(20f, 0f, 0f), group.Transform);
        var both = AddAgent(new Vector3(-20f, 0f, 0f));
        both.GameObject.AddComponent<NavMeshAgent>();
        AddAgent(Vector3.Zero);
        AssertPlacesCurrent("set down");

        // The child stands 20 along x from the group, so this carries it to (-0.4, 0, 3) without
        // touching its own transform.
        group.Transform.Position = new Vector3(-20.4f, 0f, 3f);
        AssertPlacesCurrent("the parent moved");

        // Turning by 1 radian swings the child to x = 20·cos 1 - 20.4, about -9.6, while the group
        // itself stays put.
        group.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        both.Transform.Position = new Vector3(0.6f, 5f, -2f);
        AssertPlacesCurrent("the parent turned, the shared object moved");

        // The second agent on this object stays on, so its place must still follow the shared
        // transform.
        both.Enabled = false;
        both.Transform.Position = new Vector3(-0.6f, 0f, 0f);
        AssertPlacesCurrent("one of the pair off");

        child.Transform.SetParent(null, true);
        // The child is detached by now, so this move must leave its place alone.
        group.Transform.Position = Vector3.Zero;
        AddAgent(new Vector3(7f, 0f, 7f));
        both.Enabled = true;
        AssertPlacesCurrent("unparented, one added, one back");

        var rng = new Random(5);
        for (int round = 0; round < 20; round++)
        {
            var agents = System.Agents;
            // Picking either agent of the shared object moves two places at once.
            var moved = agents[rng.Next(agents.Count)].Transform;
            moved.Position = new Vector3((float)rng.NextDouble() * 10f, 0f, (float)rng.NextDouble() * 10f);
            AssertPlacesCurrent($"random move {round}");
        }
    }
}
