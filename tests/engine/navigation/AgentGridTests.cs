using System.Numerics;
using Tarvex.Engine.Navigation;
using Tarvex.Engine.Testing;

namespace Tarvex.Engine.Tests.Navigation;

/// <summary>The agent grid against a scan over every agent: the same neighbours, in list order, whatever the layout.</summary>
public sealed class AgentGridTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    private static NavMeshSystem System => EngineRuntime.Current.GetSystem<NavMeshSystem>();

    private static NavMeshAgent AddAgent(Vector3 at, float radius, Transform? parent = null)
    {
        var go = new GameObject("Agent");
        if (parent is not null)
        {
            go.Transform.SetParent(parent, false);
        }

        go.Transform.Position = at;
        var agent = go.AddComponent<NavMeshAgent>();
        agent.radius = radius;
        return agent;
    }

    /// <summary>Every agent the separation or the goal test could act on, found by the grid and by a scan over all, must agree.</summary>
    private static void AssertSameNeighbours(string layout)
    {
        var agents = System.Agents;
        for (int i = 0; i < agents.Count; i++)
        {
            var self = agents[i];
            var p = Flat(self.Transform.Position);
            var near = System.AgentGrid.Near(p, self.radius);
            for (int k = 1; k < near.Length; k++)
            {
                Assert.True(near[k - 1] < near[k], $"{layout}: agent {i}'s neighbours are not in list order without repeats");
            }

            var fromGrid = new List<int>();
            foreach (int j in near)
            {
                if (Touches(self, agents[j], p))
                {
                    fromGrid.Add(j);
                }
            }

            var fromScan = Enumerable.Range(0, agents.Count).Where(j => Touches(self, agents[j], p)).ToList();
            Assert.True(fromScan.SequenceEqual(fromGrid), $"{layout}: agent {i} has neighbours [{string.Join(",", fromScan)}], the grid gave [{string.Join(",", fromGrid)}]");
        }
    }

    // The widest of the agents' tests: the goal test's contact distance.
    private static bool Touches(NavMeshAgent self, NavMeshAgent other, Vector2 p)
    {
        float contact = (self.radius + other.radius) * 1.05f;
        return !ReferenceEquals(self, other) && Vector2.DistanceSquared(p, Flat(other.Transform.Position)) <= contact * contact;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    [Theory]
    [InlineData(1, 60, 6f, 0.5f, 0.5f)]     // a crowd, one radius
    [InlineData(2, 200, 12f, 0.2f, 1.5f)]   // mixed radii, a wide one among small ones
    [InlineData(3, 40, 400f, 0.3f, 0.6f)]   // spread thin, far from the origin on both sides
    [InlineData(4, 120, 2f, 0.05f, 0.4f)]   // packed on top of each other
    public void Random_layouts_give_the_same_neighbours_as_a_scan_also_after_moves_within_the_frame(int seed, int count, float spread, float minRadius, float maxRadius)
    {
        var random = new Random(seed);
        float Coord() => (float)((random.NextDouble() * 2 - 1) * spread);
        var agents = new List<NavMeshAgent>();
        for (int i = 0; i < count; i++)
        {
            agents.Add(AddAgent(new Vector3(Coord(), 0f, Coord()), minRadius + ((float)random.NextDouble() * (maxRadius - minRadius))));
        }

        AssertSameNeighbours("as laid out");

        // Moves inside one frame, as agents updating one after another make them: the grid follows each.
        for (int round = 0; round < 5; round++)
        {
            for (int i = 0; i < count / 3; i++)
            {
                var a = agents[random.Next(count)];
                a.Transform.Position += new Vector3(Coord() * 0.1f, 0f, Coord() * 0.1f);
            }

            AssertSameNeighbours($"after moves {round}");
        }

        // Agents leaving, coming and teleporting far.
        for (int i = 0; i < count / 4; i++)
        {
            agents[random.Next(agents.Count)].Enabled = false;
        }

        AddAgent(new Vector3(0f, 0f, 0f), maxRadius);
        agents[0].Transform.Position = new Vector3(1e6f, 0f, -1e6f);
        AssertSameNeighbours("after leaving, coming and a far jump");

        _host.Tick();
        AssertSameNeighbours("next frame");
    }

    [Fact]
    public void Agents_moved_through_their_parent_or_sharing_an_object_are_found_where_they_now_stand()
    {
        var group = new GameObject("Group");
        var child = AddAgent(new Vector3(20f, 0f, 0f), 0.5f, group.Transform);
        var both = AddAgent(new Vector3(-20f, 0f, 0f), 0.5f);
        var second = both.GameObject.AddComponent<NavMeshAgent>();
        second.radius = 0.5f;
        var self = AddAgent(Vector3.Zero, 0.5f);
        AssertSameNeighbours("apart");

        // The child's world place goes from (20, 0) to (-0.4, 0).
        group.Transform.Position = new Vector3(-20.4f, 0f, 0f);
        both.Transform.Position = new Vector3(0.6f, 0f, 0f);
        AssertSameNeighbours("moved in");
        var near = System.AgentGrid.Near(Vector2.Zero, self.radius).ToArray().Select(i => System.Agents[i]).ToList();
        Assert.Contains(child, near);
        Assert.Contains(both, near);
        Assert.Contains(second, near);

        both.Enabled = false;
        both.Transform.Position = new Vector3(-0.6f, 0f, 0f);
        AssertSameNeighbours("one of the pair off");
        Assert.Contains(second, System.AgentGrid.Near(Vector2.Zero, self.radius).ToArray().Select(i => System.Agents[i]));
    }
}
