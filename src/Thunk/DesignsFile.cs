using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Thunk.Game;
using Thunk.Game.Content.Levels;
using Thunk.Platform;

namespace Thunk;

/// <summary>
/// The level designs a run plays, and the level menu's entries where a run gives its own, with the identity a
/// replay checks them by and where they came from.
/// </summary>
internal sealed class DesignsFile
{
    private readonly Task<string> identity;

    private DesignsFile(IReadOnlyList<LevelDesign> designs, Task<string> identity, string source, IReadOnlyList<MenuEntry>? menu = null)
    {
        Designs = designs;
        this.identity = identity;
        Source = source;
        Menu = menu;
    }

    /// <summary>The game's own designs, whose hash was worked out when the game was built.</summary>
    public static DesignsFile BuiltIn(IReadOnlyList<LevelDesign> designs) =>
        new(designs, Task.FromResult("sha256:" + LevelDesigns.BuiltInHash), LevelDesigns.FileName);

    /// <summary>
    /// Designs read from <paramref name="source"/>. Hashing loads the system's crypto library: that runs on a
    /// worker while the window opens, and only a recording or a replay waits for it.
    /// </summary>
    public static DesignsFile Read(IReadOnlyList<LevelDesign> designs, string text, string source) =>
        new(designs, Task.Run(() => Identify(text)), source);

    public IReadOnlyList<LevelDesign> Designs { get; }

    /// <summary>The level menu's entries this run gives instead of the scene's own, or null.</summary>
    public IReadOnlyList<MenuEntry>? Menu { get; }

    /// <summary>A hash of the file's text (and of the menu's, where one is given): a replay of other designs would not play the same.</summary>
    public string Identity => identity.GetAwaiter().GetResult();

    public string Source { get; }

    /// <summary>
    /// These designs with the level menu of <paramref name="menuText"/> (read from <paramref name="menuSource"/>);
    /// the menu changes what a run plays, so it is part of the identity.
    /// </summary>
    /// <exception cref="BadInputException">The menu file breaks a rule of its format.</exception>
    public DesignsFile WithMenu(string menuText, string menuSource)
    {
        var menu = MenuEntry.Parse(menuText, menuSource);
        var designs = identity;
        return new DesignsFile(Designs, Task.Run(async () => Identify(await designs.ConfigureAwait(false) + "\n" + Identify(menuText))), $"{Source} with the menu {menuSource}", menu);
    }

    /// <summary>The build list's scenes as given, the main menu's level menu holding <see cref="Menu"/> where there is one.</summary>
    public void AddScenes(SceneLoader buildList, Action<SceneLoader, IReadOnlyList<LevelDesign>> addScenes)
    {
        if (Menu is not { } menu)
        {
            addScenes(buildList, Designs);
            return;
        }
        var scenes = new SceneLoader();
        addScenes(scenes, Designs);
        if (scenes.IndexOf(GameScenes.MainSceneName) < 0)
            throw new BadInputException($"--menu: the build list has no scene \"{GameScenes.MainSceneName}\" with a level menu to give the entries to");
        for (int i = 0; i < scenes.Count; i++)
        {
            var scene = scenes[i];
            buildList.Add(scene.Name != GameScenes.MainSceneName ? scene : scene with
            {
                Build = engine =>
                {
                    scene.Build(engine);
                    MenuEntry.Apply(engine, menu);
                },
            });
        }
    }

    private static string Identify(string text) => "sha256:" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
}

/// <summary>One entry of the level menu as a menu file gives it: the button's label, and its state before its level has been started.</summary>
internal sealed record MenuEntry(string Label, int Unlocked, bool Interactable)
{
    /// <summary>More entries than any menu needs: the game's has 144.</summary>
    public const int MaxEntries = 1000;

    /// <summary>Longer labels do not fit a button.</summary>
    public const int MaxLabelLength = 40;

    public const string MenuObject = "LevelMenu";

    private static readonly string[] Fields = ["label", "unlocked", "interactable"];

    /// <exception cref="BadInputException">Naming the file, the entry and the field.</exception>
    public static IReadOnlyList<MenuEntry> Parse(string text, string source)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new BadInputException($"{source}: not valid JSON at line {(e.LineNumber ?? 0) + 1}, position {(e.BytePositionInLine ?? 0) + 1}");
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Array || root.GetArrayLength() is 0 or > MaxEntries)
                throw new BadInputException($"{source}: must be an array of 1 to {MaxEntries} menu entries ({{\"label\": \"1\", \"unlocked\": 1, \"interactable\": true}})");
            var entries = new List<MenuEntry>(root.GetArrayLength());
            foreach (var entry in root.EnumerateArray())
                entries.Add(ParseEntry(entry, $"{source}: entry {entries.Count + 1}"));
            return entries;
        }
    }

    private static MenuEntry ParseEntry(JsonElement entry, string at)
    {
        if (entry.ValueKind != JsonValueKind.Object)
            throw new BadInputException($"{at}: must be an object with \"label\", and \"unlocked\" and \"interactable\" where wanted");
        foreach (var field in entry.EnumerateObject())
        {
            if (Array.IndexOf(Fields, field.Name) < 0)
                throw new BadInputException($"{at}: unknown field \"{Shorten(field.Name)}\" (fields: label, unlocked, interactable)");
        }
        if (!entry.TryGetProperty("label", out var label) || label.ValueKind != JsonValueKind.String)
            throw new BadInputException($"{at}: \"label\" must be a text");
        string text = label.GetString()!;
        if (text.Length > MaxLabelLength)
            throw new BadInputException($"{at}: \"label\" is longer than {MaxLabelLength} characters");
        int unlocked = 0;
        if (entry.TryGetProperty("unlocked", out var u) && (u.ValueKind != JsonValueKind.Number || !u.TryGetInt32(out unlocked)))
            throw new BadInputException($"{at}: \"unlocked\" must be a 32-bit whole number (1: unlocked)");
        bool interactable = false;
        if (entry.TryGetProperty("interactable", out var i))
        {
            if (i.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                throw new BadInputException($"{at}: \"interactable\" must be true or false");
            interactable = i.GetBoolean();
        }
        return new MenuEntry(text, unlocked, interactable);
    }

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";

    /// <summary>
    /// Gives the main menu's level menu these entries, before its first activation builds the buttons, and makes
    /// its scrolled grid as tall as they need.
    /// </summary>
    public static void Apply(Engine engine, IReadOnlyList<MenuEntry> entries)
    {
        var menu = Expectations.FindAny(engine, MenuObject)?.GetComponent<Level01Manager>()
            ?? throw new InvalidOperationException($"the main menu has no {MenuObject} with a {nameof(Level01Manager)} to take the menu file's entries");
        var list = new List<Level01Manager.Level>(entries.Count);
        foreach (var entry in entries)
            list.Add(new Level01Manager.Level { LevelText = entry.Label, unlocked = entry.Unlocked, IsInteractable = entry.Interactable });
        menu.LevelList = list;

        if (menu.spacer.SceneObject.GetComponent<UiLayoutGroup>() is { Columns: > 0 } grid && menu.spacer.SceneObject.GetComponent<UiRect>() is { } rect)
        {
            int rows = (entries.Count + grid.Columns - 1) / grid.Columns;
            float height = grid.Padding * 2f + rows * grid.CellSize.Y + Math.Max(0, rows - 1) * grid.Spacing;
            rect.Size = new Vector2(rect.Size.X, height);
        }
    }
}
