/*
 * Loads a UI from JSON held in memory and checks that component fields, enum numbers, colours and
 * references to other objects arrive on the live components. OneScene hands the text to
 * SceneManager, the engine runs until the load is done, and one more step lays out the canvas
 * before text mesh and slider are inspected.
 */
using System.Numerics;
using Platform.UI;

namespace Platform.Tests.UI;

public class UiSceneFileTests : UiTest
{
    /// <summary>
    /// Answers only to the name "Ui". The out values are filled in for other names too, but the
    /// false result tells the caller to disregard them.
    /// </summary>
    private sealed class OneScene(string json) : ISceneSource
    {
        public bool TryGetScene(string sceneName, out string text, out string origin)
        {
            text = json;
            origin = "memory:" + sceneName;
            return sceneName == "Ui";
        }
    }

    /// <summary>
    /// References are written as object paths from the root, such as "Canvas/Bar/Fill", and name
    /// objects further down in the same text. Alignment 4 is MiddleCenter.
    /// </summary>
    private const string Scene = """
        { "objects": [
            { "name": "Canvas", "components": [
                { "type": "Platform.UI.Canvas", "fields": { "ReferenceResolution": { "X": 1920, "Y": 1080 } } } ],
              "children": [
                { "name": "Hint", "components": [
                    { "type": "Platform.UI.RectTransform", "fields": { "SizeDelta": { "X": 600, "Y": 60 }, "AnchoredPosition": { "X": 0, "Y": -200 } } },
                    { "type": "Platform.UI.Text", "fields": { "Value": "正在加载资源...", "FontSize": 32, "Alignment": 4,
                                                              "Color": { "R": 255, "G": 204, "B": 51, "A": 255 } } } ] },
                { "name": "Bar", "components": [
                    { "type": "Platform.UI.RectTransform", "fields": { "SizeDelta": { "X": 1000, "Y": 20 } } },
                    { "type": "Platform.UI.Slider", "fields": { "FillRect": "Canvas/Bar/Fill", "HandleRect": "Canvas/Bar/Handle", "Interactable": false } } ],
                  "children": [
                    { "name": "Fill", "components": [ { "type": "Platform.UI.RectTransform", "fields": { "SizeDelta": { "X": 0, "Y": 0 } } }, { "type": "Platform.UI.Image" } ] },
                    { "name": "Handle", "components": [ { "type": "Platform.UI.RectTransform", "fields": { "SizeDelta": { "X": 40, "Y": 0 } } } ] } ] } ] } ] }
        """;

    [Fact]
    public void A_scene_file_sets_ui_properties_and_references()
    {
        var source = new OneScene(Scene);
        SceneManager.AddSceneSource(source);
        try
        {
            var load = SceneManager.LoadSceneAsync("Ui");
            // Loading advances only while the engine runs, so the test drives it and gives up at
            // the limit of 10.
            Assert.True(Engine.RunUntil(() => load.IsDone, 10));
            Assert.Null(load.Error);
            Step(1);

            var hint = Component.FindObjectOfType<Text>()!;
            Assert.Equal(TextAnchor.MiddleCenter, hint.Alignment);
            Assert.Equal(9 * 4, hint.Mesh.VertexCount); // 正在加载资源 and three dots
            Assert.Equal(new Color32(255, 204, 51), hint.Mesh.GetVertex(0).Color);

            var slider = Component.FindObjectOfType<Slider>()!;
            // Interactable is false in the scene, which does not stop code from setting the value.
            // The bar is 1000 wide around the centre of the 1920 x 1080 canvas, so it starts at
            // 460, and half of it ends at 960.
            slider.Value = 0.5f;
            Assert.Equal(new Vector2(960, 540), slider.HandleRect!.Position);
            Assert.Equal(460f, slider.FillRect!.CanvasRect.XMin, 0.01f);
            Assert.Equal(960f, slider.FillRect.CanvasRect.XMax, 0.01f);
        }
        finally
        {
            // SceneManager is static, so a source left behind would remain visible to later tests.
            SceneManager.RemoveSceneSource(source);
        }
    }
}
