/*
 * Registers two meshes, destroys one, and checks that UnloadUnusedAssets drops the destroyed
 * entry, keeps the live one and raises UnusedAssetsReleased once.
 */
using Tarvex.Engine.Testing;

namespace Tarvex.Engine.Tests.Assets;

public sealed class UnloadUnusedAssetsTests
{
    [Fact]
    public void Destroyed_registered_assets_are_forgotten_and_systems_are_told()
    {
        using var host = new TestHost();
        var kept = new Mesh();
        var dropped = new Mesh();
        Resources.Register("meshes/kept", kept);
        Resources.Register("meshes/dropped", dropped);
        int told = 0;
        Resources.UnusedAssetsReleased += () => told++;
        // Destruction alone is not what the test measures; the registry is examined after the
        // unload call.
        EngineObject.DestroyImmediate(dropped);

        Resources.UnloadUnusedAssets();

        Assert.Equal(1, told);
        Assert.Same(kept, Resources.Load<Mesh>("meshes/kept"));
        Assert.Equal([kept], Resources.LoadAll<Mesh>("meshes"));
    }
}
