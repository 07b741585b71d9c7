/*
 * Checks scenes stored as data, from the scene list through to live objects. Each test writes a
 * content folder and mounts it by its base directory, because Scenes lies beside Resources.
 * Mounting reads the scene list, checking reads the content without building it, and loading a
 * scene creates its objects; the tests pin down which of these steps reports which mistake.
 */
using Tarvex.Engine.Testing;

namespace Tarvex.Engine.Tests.Assets;

public sealed class SceneFileTests
{
    [Fact]
    public void Scene_files_and_the_scene_list_are_data()
    {
        using var host = new TestHost();
        using var res = new ResourceFolder()
            .Asset("templates/Enemy", """{ "root": { "name": "Enemy", "components": [ { "type": "Stats" } ] } }""")
            .File("Scenes/SceneList.json", """["Scenes/Splash", "Scenes/Game"]""")
            .File("Scenes/Splash.json", """{ "objects": [ { "name": "Logo" } ] }""")
            .File("Scenes/Game.json", """
                { "objects": [
                    { "name": "Player", "components": [ { "type": "Stats", "fields": { "hp": 3 } } ] },
                    { "instance": "@templates/Enemy", "name": "Enemy 1", "position": [0, 0, 25],
                      "overrides": { ":Stats": { "target": "#Player" } } } ] }
                """);
        ContentLoader.Mount(res.BaseDir);

        Assert.Equal(["Scenes/Splash", "Scenes/Game"], SceneManager.SceneList);
        // One template and two scenes; the scene list itself is not counted. The next line shows
        // that checking leaves no objects behind.
        Assert.Equal(3, ContentLoader.CheckEverything());
        Assert.Empty(SceneManager.ActiveScene.RootObjects);
        // The second round loads the scene over itself: it must replace the old objects, not add
        // to them.
        for (int round = 0; round < 2; round++)
        {
            var scene = SceneManager.LoadScene(1);

            Assert.Equal("Game", scene.Name);
            Assert.Equal(1, scene.BuildIndex);
            Assert.Equal(["Player", "Enemy 1"], scene.RootObjects.Select(o => o.Name));
            var enemy = scene.RootObjects[1].GetComponent<Stats>()!;
            // "#Player" is written in an override on a template instance but is looked up in the
            // scene, and must give the object made by this load.
            Assert.Same(scene.RootObjects[0], enemy.target);
            Assert.Equal(3, scene.RootObjects[0].GetComponent<Stats>()!.hp);
        }

        // Scenes can be loaded by path as well as by their index in the list.
        SceneManager.LoadScene("Scenes/Splash");
        Assert.Equal(["Logo"], SceneManager.ActiveScene.RootObjects.Select(o => o.Name));
    }

    [Fact]
    public void A_bad_scene_file_fails_its_load_naming_the_file()
    {
        using var host = new TestHost();
        using var res = new ResourceFolder()
            .File("Scenes/SceneList.json", """["Scenes/Game"]""")
            .File("Scenes/Game.json", """{ "objects": [ { "name": "Player", "components": [ { "type": "Stats", "fields": { "target": "#Enemy" } } ] } ] }""");
        // Mounting succeeds although Game.json is bad; the broken reference comes to light when
        // the file is checked or loaded.
        ContentLoader.Mount(res.BaseDir);

        const string message = "Scenes/Game.json, object 'Player', field 'Stats.target': broken reference '#Enemy': no object at that path in Scenes/Game.json";
        Assert.Equal(message, Assert.Throws<AssetLoadException>(() => ContentLoader.CheckEverything()).Message);
        Assert.Equal(message, Assert.Throws<AssetLoadException>(() => SceneManager.LoadScene(0)).Message);
    }

    [Theory]
    [InlineData("""{ "scenes": [] }""", "Scenes/SceneList.json: expected an array of scene paths such as [\"Scenes/Splash\", \"Scenes/Game\"]")]
    [InlineData("""["Scenes/Splash", "Scenes/Gme"]""", "Scenes/SceneList.json, field '[1]': no scene file 'Scenes/Gme.json'")]
    [InlineData("""["Scenes/Splash", 1]""", "Scenes/SceneList.json, field '[1]': expected a scene path, found the number 1")]
    public void A_bad_scene_list_fails_at_mount(string list, string message)
    {
        using var host = new TestHost();
        // Splash exists, so the first entry is valid and the error must point at [1], counted from
        // zero.
        using var res = new ResourceFolder()
            .File("Scenes/Splash.json", """{ "objects": [] }""")
            .File("Scenes/SceneList.json", list);

        Assert.Equal(message, Assert.Throws<AssetLoadException>(() => ContentLoader.Mount(res.BaseDir)).Message);
    }
}
