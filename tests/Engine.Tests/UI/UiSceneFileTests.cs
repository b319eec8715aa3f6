/*
 * Loads a whole UI screen from JSON and checks that field values, object references and the
 * resulting drawing come out as written. The JSON names component types in full, and its Form
 * component refers to other objects by id. The test writes it to a temporary file, loads it as a
 * scene, runs one frame, and then reads the elements through the form's properties and the
 * renderer's commands.
 */
using System.Numerics;
using Corvel.Engine.Drawing;
using Corvel.Engine.Scene;
using Corvel.Engine.UI;

namespace Corvel.Engine.Tests.UI;

public sealed class UiSceneFileTests : UiTest
{
    /// <summary>
    /// Parents are given here by object name, while the $component and $object references use ids.
    /// The type of the receiving field decides what is taken: "bar" yields an Image for progressImg
    /// and a Transform for Bg.
    /// </summary>
    private const string Screen = """
        {
          "objects": [
            { "name": "Canvas", "components": [ { "type": "Corvel.Engine.UI.Canvas" } ] },
            { "id": "bar", "name": "Bar", "parent": "Canvas", "components": [
                { "type": "Corvel.Engine.UI.RectangleTransform", "fields": {
                    "AnchorMin": [0, 1], "AnchorMax": [1, 1], "Pivot": [0.5, 1], "AnchoredPosition": [0, -40], "SizeDelta": [-100, 24] } },
                { "type": "Corvel.Engine.UI.Image", "fields": {
                    "TextureName": "ui/bar", "FillAmount": 0.25, "FillMethod": "Horizontal",
                    "Color": { "R": 1, "G": 0.5, "B": 0 }, "Border": { "Left": 4, "Right": 4, "Top": 0, "Bottom": 0 } } } ] },
            { "id": "tip", "name": "Tip", "parent": "Canvas", "components": [
                { "type": "Corvel.Engine.UI.RectangleTransform", "fields": { "AnchorMin": [0, 0], "AnchorMax": [1, 0], "Pivot": [0.5, 0], "SizeDelta": [0, 30] } },
                { "type": "Corvel.Engine.UI.TextLabel", "fields": {
                    "Text": "检查版本", "FontSize": 18, "Bold": true, "Alignment": "MiddleCenter", "Wrap": false, "Color": { "R": 1, "G": 1, "B": 1, "A": 0.5 } } } ] },
            { "id": "quit", "name": "Quit", "parent": "Canvas", "components": [
                { "type": "Corvel.Engine.UI.RectangleTransform", "fields": { "SizeDelta": [80, 30] } },
                { "type": "Corvel.Engine.UI.Image" },
                { "type": "Corvel.Engine.UI.Button" } ] },
            { "id": "prompt", "name": "Prompt", "parent": "Canvas", "active": false },
            { "name": "Screen", "components": [
                { "type": "Corvel.Engine.Tests.UI.UiSceneFileTests+Form", "fields": {
                    "txtTip": { "$component": "tip" }, "progressImg": { "$component": "bar" }, "Bg": { "$object": "bar" },
                    "BtnQuit": { "$component": "quit" }, "ReInstallForm": { "$object": "prompt" } } } ] }
          ]
        }
        """;

    [Fact]
    public void ASceneFileSetsEveryUiFieldAndReferencesTheElements()
    {
        // The random part keeps simultaneous runs from sharing a file.
        var path = Path.Combine(Path.GetTempPath(), $"corvel-ui-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, Screen);
        try
        {
            SceneManager.LoadScene(path);
        }
        finally
        {
            // Runs even when loading throws, so no file is left behind; the scene is no longer
            // read from it after LoadScene returns.
            File.Delete(path);
        }

        Loop.RunFrame();

        var form = SceneManager.ActiveScene.RootObjects.Single(o => o.Name == "Screen").GetComponent<Form>()!;
        Assert.Equal(0.25f, form.Bar.FillAmount);
        // The JSON leaves out "A" for this colour, and the result equals the three-argument
        // colour.
        Assert.Equal(new Color(1, 0.5f, 0), form.Bar.Color);
        Assert.Equal(new Border(4, 4, 0, 0), form.Bar.Border);
        Assert.Equal((18f, true, TextAlignment.MiddleCenter, false), (form.Tip.FontSize, form.Tip.Bold, form.Tip.Alignment, form.Tip.Wrap));
        Assert.Equal(new Vector2(80, 30), form.Quit.RectangleTransform.SizeDelta);

        var drawn = Drawn;
        var bar = drawn.Single(c => c.TextureName == "ui/bar");
        // The width is 800 - 100 = 700, starting at 50. The pivot is the bottom edge, 40 above the
        // screen's bottom at 560, so the top is 560 - 24 = 536.
        RectangleTransformTests.AssertRect(new Rect(50, 536, 700, 24), bar.Rect);
        // A bordered image is drawn whole and clipped to its fill: 700 * 0.25 = 175.
        RectangleTransformTests.AssertRect(new Rect(50, 536, 175, 24), bar.Clip!.Value);
        var tip = drawn.Single(c => c.Text == "检查版本");
        Assert.Equal(new Color(1, 1, 1, 0.5f), tip.Color);
        // A line at font size 18 is 18 * 1.2 = 21.6 high; centred in the 30-pixel strip at the top
        // of the screen, it starts at 4.2.
        Assert.Equal((30 - 21.6f) / 2, tip.Rect.Y, 0.01f);

        // The prompt is loaded inactive, so this also shows that a reference to an inactive object
        // is filled in.
        form.Prompt.SetActive(true);
        Assert.True(form.Prompt.ActiveInHierarchy);
    }

    /// <summary>
    /// Nested in the test class, so the JSON names it with a plus sign before Form.
    /// </summary>
    public sealed class Form : Behaviour
    {
        /// <summary>
        /// The loader fills these private fields by name, so renaming one means changing its key in
        /// the JSON too.
        /// </summary>
        [SceneField]
        private TextLabel? txtTip = null;

        [SceneField]
        private Image? progressImg = null;

        [SceneField]
        private Transform? Bg = null;

        [SceneField]
        private Button? BtnQuit = null;

        [SceneField]
        private SceneObject? ReInstallForm = null;

        public TextLabel Tip => txtTip!;

        public Image Bar => progressImg!;

        public Transform Background => Bg!;

        public Button Quit => BtnQuit!;

        public SceneObject Prompt => ReInstallForm!;
    }
}
