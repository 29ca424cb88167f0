/*
 * Builds assembly images in memory with GameCodeImage, passes them to ScriptRuntime.LoadAssembly
 * and checks the assembly, the runtime's lists or the exception that comes back. Images that must
 * load carry a Guid in their name, since a second load under a known name returns the assembly
 * already there. The first test goes on to load a scene that names the new component, which ties
 * the loader to scene reading.
 */
namespace Platform.Tests.Scripting;

public sealed class ScriptRuntimeTests : EngineTest
{
    private sealed class OneScene(string name, string json) : ISceneSource
    {
        public bool TryGetScene(string sceneName, out string text, out string origin)
        {
            text = json;
            origin = "test";
            // The out values are filled in for any name; the return value alone tells whether this
            // source has the scene.
            return sceneName == name;
        }
    }

    [Fact]
    public void Game_code_loaded_from_bytes_is_listed_and_its_components_can_be_used_by_scenes()
    {
        var name = "GameCode" + Guid.NewGuid().ToString("N");
        var assembly = ScriptRuntime.LoadAssembly(GameCodeImage.WithComponent(name, "Game.Mover"));
        Assert.Contains(assembly, ScriptRuntime.LoadedAssemblies);
        // The image is built anew, so it is the assembly name and not the byte array that leads to
        // the same assembly.
        Assert.Same(assembly, ScriptRuntime.LoadAssembly(GameCodeImage.WithComponent(name, "Game.Mover")));

        var source = new OneScene("Game" + name, $$"""
            { "objects": [ { "name": "Player", "components": [ { "type": "Game.Mover, {{name}}", "fields": { "value": 7 } } ] } ] }
            """);
        SceneManager.AddSceneSource(source);
        try
        {
            var load = SceneManager.LoadSceneAsync("Game" + name);
            Engine.RunUntil(() => load.IsDone, 5);
            Assert.Null(load.Error);
        }
        finally
        {
            // Sources are registered globally, so this one must go even when the load fails, or
            // later tests would still have it.
            SceneManager.RemoveSceneSource(source);
        }

        var mover = SceneObject.Find("/Player")!.Components.Single();
        Assert.Equal(assembly, mover.GetType().Assembly);
        // The component type exists only in the generated image, so the test has to read its field
        // by reflection.
        Assert.Equal(7, mover.GetType().GetField("value")!.GetValue(mover));
    }

    [Fact]
    public void Game_code_sees_the_programs_own_copy_of_the_engine()
    {
        var assembly = ScriptRuntime.LoadAssembly(GameCodeImage.WithComponent("Shares" + Guid.NewGuid().ToString("N"), "Game.Shared"));

        // A second copy of the engine would have its own Component type, and game components would
        // then not count as components here.
        Assert.Same(typeof(Component), assembly.GetType("Game.Shared")!.BaseType);
        Assert.Contains(assembly, ScriptRuntime.GameCodeAssemblies);
        Assert.Single(AppDomain.CurrentDomain.GetAssemblies(), a => a.GetName().Name == "Platform");
    }

    [Theory]
    [InlineData("Platform")]
    [InlineData("platform")]
    [InlineData("System.Runtime")]
    [InlineData("xunit.core")]
    public void An_image_named_like_an_assembly_of_the_program_is_refused(string name)
    {
        var image = GameCodeImage.WithComponent(name, "Impostor.Component");

        Assert.Throws<FileLoadException>(() => ScriptRuntime.LoadAssembly(image));
        Assert.DoesNotContain(ScriptRuntime.GameCodeAssemblies, a => string.Equals(a.GetName().Name, name, StringComparison.OrdinalIgnoreCase));
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x4D, 0x5A, 0x90, 0x00, 0x03 })]
    public void Bytes_that_are_no_assembly_are_refused(byte[] image)
    {
        Assert.Throws<BadImageFormatException>(() => ScriptRuntime.LoadAssembly(image));
    }
}
