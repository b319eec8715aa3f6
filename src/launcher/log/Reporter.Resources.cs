/*
 * Loads the overlay's textures and builds the contents, styles and scroller skins that the drawing
 * methods use. LoadResources fills m_TextureDic first, because Content, Background and getImage
 * read from it, and then calls BuildStyles and BuildSkins. Each image is set both as a texture and
 * as a resource name, so a missing texture still leaves a name to load by. Fonts, paddings, row
 * heights and bar widths are computed from size at that moment, so a later change of size does not
 * reach them until they are built again.
 */
using Corvel.Engine.Drawing;
using Corvel.Engine.Gui;
using Corvel.Engine.Hosting;

public partial class Reporter
{
    /// <summary>Resource name of the scene icon.</summary>
    internal const string SceneIconName = "scene";

    /// <summary>The packaged folder of the viewer's textures and skin, below the read-only packaged data folder.</summary>
    internal const string ResourceFolder = "Reporter/ReporterRes/";

    /// <summary>The packaged skin whose scroll bars the three scroller skins copy.</summary>
    internal const string ScrollerSkinName = ResourceFolder + "reporterScrollerSkin";

    /// <summary>
    /// Names looked up in m_TextureDic must be listed here. For a name that is missing, getImage
    /// returns null and the content or style keeps only its resource name.
    /// </summary>
    private static readonly string[] TextureNames =
    [
        "clear", "collapse", "clearOnSceneLoaded", "timer_1", SceneIconName, "user", "memory", "software", "date", "fps",
        "chart", "info", "close", "buildFrom", "ComputerIcon", "graphicCard", "back", "log_icon", "warning_icon", "error_icon",
        "bar", "button_active", "even_log", "odd_log", "selected",
    ];

    /// <summary>
    /// The empty objects in these fields keep them non-null until LoadResources replaces them, so
    /// drawing code needs no null checks.
    /// </summary>
    private GuiContent clearContent = new();
    private GuiContent collapseContent = new();
    private GuiContent clearOnNewSceneContent = new();
    private GuiContent showTimeContent = new();
    private GuiContent showSceneContent = new();
    private GuiContent userContent = new();
    private GuiContent showMemoryContent = new();
    private GuiContent softwareContent = new();
    private GuiContent dateContent = new();
    private GuiContent showFpsContent = new();
    private GuiContent graphContent = new();
    private GuiContent infoContent = new();
    private GuiContent closeContent = new();
    private GuiContent buildFromContent = new();
    private GuiContent systemInfoContent = new();
    private GuiContent graphicsInfoContent = new();
    private GuiContent backContent = new();
    private Texture? logIcon;
    private Texture? warningIcon;
    private Texture? errorIcon;
    private GuiContent logContent = new();
    private GuiContent warningContent = new();
    private GuiContent errorContent = new();
    private GuiStyle barStyle = new();
    private GuiStyle nonStyle = new();
    private GuiStyle lowerLeftFontStyle = new();
    private GuiStyle backStyle = new();
    private GuiStyle logButtonStyle = new();
    private GuiStyle selectedLogFontStyle = new();
    private GuiStyle stackLabelStyle = new();
    private GuiStyle buttonActiveStyle = new();
    private GuiStyle evenLogStyle = new();
    private GuiStyle oddLogStyle = new();
    private GuiStyle selectedLogStyle = new();
    private GuiSkin toolbarScrollerSkin = new();
    private GuiSkin logScrollerSkin = new();
    private GuiSkin graphScrollerSkin = new();

    /// <summary>
    /// Can be run again: the table, contents, styles and skins are replaced by new objects, not
    /// changed in place.
    /// </summary>
    private void LoadResources()
    {
        // Without a drawing backend (a loop without a window) the names stay on the contents and styles, which load them when first drawn.
        var renderer = EngineLoop.HasCurrent ? EngineLoop.Current.Backend?.Renderer : null;
        m_TextureDic = new Dictionary<string, Texture?>(StringComparer.Ordinal);
        foreach (var name in TextureNames)
        {
            // Without a renderer the key is still stored, with a null texture; getImage gives the
            // same null for a key that is absent.
            m_TextureDic[name] = renderer?.LoadTexture(ResourceFolder + name);
        }

        clearContent = Content("clear", "Clear logs");
        collapseContent = Content("collapse", "Collapse logs");
        clearOnNewSceneContent = Content("clearOnSceneLoaded", "Clear logs on new scene loaded");
        showTimeContent = Content("timer_1", "Show Hide Time");
        showSceneContent = Content(SceneIconName, "Show Hide Scene");
        userContent = Content("user", "User");
        showMemoryContent = Content("memory", "Show Hide Memory");
        softwareContent = Content("software", "Software");
        dateContent = Content("date", "Date");
        showFpsContent = Content("fps", "Show Hide fps");
        graphContent = Content("chart", "Show Graph");
        infoContent = Content("info", "Information about application");
        closeContent = Content("close", "Hide logs");
        buildFromContent = Content("buildFrom", "Build From");
        systemInfoContent = Content("ComputerIcon", "System Info");
        graphicsInfoContent = Content("graphicCard", "Graphics Info");
        backContent = Content("back", "Back");
        // The three type icons are also kept as bare textures, beside the contents built from the
        // same names just below, and are null when no renderer was there to load them.
        logIcon = getImage("log_icon");
        warningIcon = getImage("warning_icon");
        errorIcon = getImage("error_icon");
        logContent = Content("log_icon", "show or hide logs");
        warningContent = Content("warning_icon", "show or hide warnings");
        errorContent = Content("error_icon", "show or hide errors");
        BuildStyles();
        BuildSkins();
    }

    /// <summary>
    /// Pairs the loaded texture, which may be null, with its full resource name: "clear" gives
    /// "Reporter/ReporterRes/clear". The text stays empty, so buttons made from it show the icon
    /// alone.
    /// </summary>
    private GuiContent Content(string texture, string tooltip) =>
        new("", getImage(texture), tooltip) { ImageName = ResourceFolder + texture };

    /// <summary>
    /// Sets texture and name together, as Content does. Setting only the texture would leave the
    /// style without a background when no renderer was present at load time.
    /// </summary>
    private void Background(GuiStyleState state, string texture)
    {
        state.Background = getImage(texture);
        state.BackgroundName = ResourceFolder + texture;
    }

    private void BuildStyles()
    {
        // Sizes follow the overlay's unit and are cut to whole pixels: with the default size of 25
        // by 32 the font is 16, the horizontal padding 5 and the vertical padding 6.
        var font = (int)(size.Y * 0.5f);
        var padding = new Edges((int)(size.X * 0.2f), (int)(size.X * 0.2f), (int)(size.Y * 0.2f), (int)(size.Y * 0.2f));
        barStyle = new GuiStyle { Border = Edges.All(1), Alignment = GuiAlignment.MiddleCenter, Margin = Edges.All(1), Clipping = TextClipping.Clip, FontSize = font };
        Background(barStyle.Normal, "bar");
        Background(barStyle.Active, "button_active");
        nonStyle = new GuiStyle { Clipping = TextClipping.Clip, Border = Edges.All(0), FontSize = font, Alignment = GuiAlignment.MiddleCenter };
        lowerLeftFontStyle = new GuiStyle { Clipping = TextClipping.Clip, Border = Edges.All(0), FontSize = font, Bold = true, Alignment = GuiAlignment.LowerLeft };
        backStyle = new GuiStyle { Clipping = TextClipping.Clip, FontSize = font };
        Background(backStyle.Normal, "even_log");
        // This style and the next share height, alignment, font and padding, so text keeps its
        // place when a row becomes selected; only background and text colour differ.
        logButtonStyle = new GuiStyle { FixedHeight = size.Y, Clipping = TextClipping.Clip, Alignment = GuiAlignment.UpperLeft, FontSize = font, Padding = padding };
        selectedLogFontStyle = new GuiStyle { FixedHeight = size.Y, Clipping = TextClipping.Clip, Alignment = GuiAlignment.UpperLeft, FontSize = font, Padding = padding };
        Background(selectedLogFontStyle.Normal, "selected");
        selectedLogFontStyle.Normal.TextColor = Color.White;
        // Wraps and has no fixed height, so a long stack trace grows downwards inside the scroll
        // view of drawStack instead of being cut off at one row.
        stackLabelStyle = new GuiStyle { WordWrap = true, FontSize = font, Padding = padding };
        // Has the same border, margin, alignment and font size as barStyle, because the toolbar
        // swaps the two when a toggle flips; a difference in margin would make the buttons shift.
        buttonActiveStyle = new GuiStyle { Border = Edges.All(1), Alignment = GuiAlignment.MiddleCenter, Margin = Edges.All(1), FontSize = font };
        Background(buttonActiveStyle.Normal, "button_active");
        evenLogStyle = RowStyle("even_log", font);
        oddLogStyle = RowStyle("odd_log", font);
        selectedLogStyle = RowStyle("selected", font);
        selectedLogStyle.Normal.TextColor = Color.White;
    }

    /// <summary>
    /// Returns a new style on each call, so the white text set on selectedLogStyle does not reach
    /// the even and odd rows. The height is fixed to one unit row, whatever the text.
    /// </summary>
    private GuiStyle RowStyle(string background, int font)
    {
        var style = new GuiStyle
        {
            FixedHeight = size.Y,
            Clipping = TextClipping.Clip,
            Alignment = GuiAlignment.UpperLeft,
            ImagePosition = ImagePosition.ImageLeft,
            FontSize = font,
        };
        Background(style.Normal, background);
        return style;
    }

    private void BuildSkins()
    {
        var skin = GuiSkin.Load(ScrollerSkinName);
        // Each skin is a separate clone, because SetBars writes into the skin it is given; with
        // one shared skin the last call would decide the bars of all three.
        toolbarScrollerSkin = skin.Clone();
        // Zero thickness leaves the toolbar without visible bars, so it is moved by dragging. With
        // the default width unit of 25, the list gets a vertical bar 50 wide and the graph a
        // horizontal bar 50 high.
        SetBars(toolbarScrollerSkin, 0, 0);
        logScrollerSkin = skin.Clone();
        SetBars(logScrollerSkin, 2 * size.X, 0);
        graphScrollerSkin = skin.Clone();
        SetBars(graphScrollerSkin, 0, 2 * size.X);
    }

    /// <summary>
    /// The bar and its thumb get the same thickness, so the thumb fills the track. A value of 0
    /// hides that direction.
    /// </summary>
    private static void SetBars(GuiSkin skin, float verticalWidth, float horizontalHeight)
    {
        skin.VerticalScrollbar.FixedWidth = verticalWidth;
        skin.VerticalScrollbarThumb.FixedWidth = verticalWidth;
        skin.HorizontalScrollbar.FixedHeight = horizontalHeight;
        skin.HorizontalScrollbarThumb.FixedHeight = horizontalHeight;
    }
}
