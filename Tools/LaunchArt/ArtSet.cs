/*
 * Pairs each launch picture's resource name with a function that paints it, and writes them all as
 * PNG files, followed by the scene's JSON. Write walks Pictures and paints one picture at a time;
 * SceneText turns the nodes of LaunchSceneLayout into text. The scene refers to the pictures by
 * name, so names, frame counts and sizes here must agree with the layout.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using LaunchArt.Art;
using LaunchArt.Raster;
using LaunchArt.Scene;

namespace LaunchArt;

/// <summary>Every picture of the launch screen by resource name, and the launch scene's text.</summary>
public static class ArtSet
{
    public const string ArtFolder = "LaunchArt";
    public const string SceneFile = "Scene/LaunchScene.scene";

    /// <summary>Dialog frame sizes the launch scene uses, in canvas units.</summary>
    public static readonly (float Width, float Height)[] DialogSizes = [(760, 420), (920, 600), (720, 400)];

    public static IEnumerable<(string Name, Func<Picture> Paint)> Pictures(float scale)
    {
        yield return ("background", () => Background.Paint(scale));
        // Half as sharp: it fills the bars around the picture, dimmed, a little out of focus.
        yield return ("backdrop", () => Background.Paint(scale / 2, withMoon: false));
        yield return ("logo", () => Emblems.Logo(scale));
        yield return ("customer_service", () => Emblems.CustomerServiceIcon(scale));
        yield return ("fire_engine", () => FireEngine.Paint(scale));
        yield return ("house", () => House.Paint(scale));
        for (var i = 0; i < Flames.IdleFrames; i++)
        {
            // Each function needs its own copy: the loop variable is shared, and a function called
            // after the loop would see its final value.
            var frame = i;
            yield return ("fire_idle_" + i, () => Flames.Idle(frame, scale));
        }
        for (var i = 0; i < Flames.EndHeights.Length; i++)
        {
            var frame = i;
            yield return ("fire_end_" + i, () => Flames.End(frame, scale));
        }
        for (var i = 0; i < WaterJet.Frames; i++)
        {
            var frame = i;
            yield return ("water_" + i, () => WaterJet.Paint(frame, scale));
        }
        foreach (var (width, height) in DialogSizes)
            yield return (DialogName(width, height), () => Frames.Dialog(width, height, scale));
        // 480 x 560 is the size LaunchSceneLayout gives the panel's frame, and 210 x 64 below is
        // that of its dialog buttons.
        yield return ("panel_frame", () => Frames.Dialog(480, 560, scale));
        yield return ("button_confirm", () => Frames.Button(210, 64, scale, confirm: true));
        yield return ("button_cancel", () => Frames.Button(210, 64, scale, confirm: false));
    }

    /// <summary>
    /// The layout builds its frame names through this too, so both sides agree: 760 and 420 give
    /// dialog_760x420 in any culture.
    /// </summary>
    public static string DialogName(float width, float height) =>
        string.Create(CultureInfo.InvariantCulture, $"dialog_{width}x{height}");

    public static string SceneText()
    {
        var scene = new JsonObject { ["objects"] = new JsonArray([.. LaunchSceneLayout.Build().Select(n => (JsonNode)n.ToJson())]) };
        // The relaxed encoder keeps the Chinese labels readable in the file instead of writing
        // them as escapes.
        return scene.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) + "\n";
    }

    /// <summary>Writes every picture and the scene under <paramref name="resources"/>; returns the files written.</summary>
    public static IReadOnlyList<string> Write(string resources, float scale, CancellationToken cancel)
    {
        var written = new List<string>();
        var art = Path.Combine(resources, ArtFolder);
        Directory.CreateDirectory(art);
        foreach (var (name, paint) in Pictures(scale))
        {
            // Checked between pictures only; files already written stay when the run is cancelled.
            cancel.ThrowIfCancellationRequested();
            var path = Path.Combine(art, name + ".png");
            File.WriteAllBytes(path, paint().ToTexture(name).EncodeToPng());
            written.Add(path);
        }
        // The scene goes last, so a run that stops among the pictures leaves an existing scene
        // file as it was.
        var scenePath = Path.Combine(resources, SceneFile);
        Directory.CreateDirectory(Path.GetDirectoryName(scenePath)!);
        File.WriteAllText(scenePath, SceneText());
        written.Add(scenePath);
        return written;
    }
}
