using AssemblyMain.Tests.Support;
using Platform;

namespace AssemblyMain.Tests.Common;

public sealed class SingletonMonoTests : LauncherTest
{
    [Fact]
    public void Reading_the_instance_with_none_in_the_scenes_creates_one_that_survives_scene_loads()
    {
        var instance = Bridge.Instance;

        Assert.Equal("Bridge", instance.SceneObject.Name);
        Assert.True(instance.SceneObject.SurvivesSceneLoad);
        Assert.Same(instance, Bridge.Instance);
        instance.SceneObject.Destroy();
    }

    [Fact]
    public void The_created_instance_survives_the_load_of_another_scene()
    {
        File.WriteAllText(Path.Combine(Resources.ResourcesPath, "Next.scene"), "{\"objects\":[{\"name\":\"InNext\"}]}");
        var plain = new SceneObject("Plain");
        var instance = Bridge.Instance;

        var load = SceneManager.LoadSceneAsync("Next");
        RunUntil(() => load.IsDone, "the scene load");

        Assert.True(plain.IsDestroyed);
        Assert.NotNull(SceneObject.Find("/InNext"));
        Assert.False(instance.IsDestroyed);
        Assert.Same(instance, Bridge.Instance);
        instance.SceneObject.Destroy();
    }

    [Fact]
    public void A_second_component_removes_its_own_object_and_the_first_stays_the_instance()
    {
        var first = new SceneObject("First").AddComponent<Bridge>();
        var secondObject = new SceneObject("Second");
        secondObject.AddComponent<Bridge>();

        Assert.True(secondObject.IsDestroyed);
        Assert.Same(first, Bridge.Instance);
        first.SceneObject.Destroy();
    }

    [Fact]
    public void After_the_instance_is_destroyed_a_new_one_is_found_or_made()
    {
        var first = Bridge.Instance;
        first.SceneObject.Destroy();

        var second = Bridge.Instance;

        Assert.NotSame(first, second);
        Assert.False(second.IsDestroyed);
        second.SceneObject.Destroy();
    }

    private sealed class Bridge : SingletonMono<Bridge>;
}
