using System.Text;
using TwinKeeps.Engine;
using TwinKeeps.Game.App;
using TwinKeeps.Game.Content;
using TwinKeeps.Game.Scenes;

namespace TwinKeeps.Game.Lab;

/// <summary>
/// The sandbox's battle files: SAVE writes the setup under a name into the profile's battles/ folder,
/// LOAD lists the profile's battles and the shipped examples and plays the one chosen; a file that cannot
/// be used is refused with the reason (the file, the entry and the field).
/// </summary>
[EveryDrawnFrame]
public sealed class BattleFilesPanel : Component
{
    /// <summary>Longest name a saved battle may have.</summary>
    public const int MaxName = 60;

    /// <summary>The editor whose setup is saved.</summary>
    public SandboxEditor? editor;
    /// <summary>The save dialogue and its parts.</summary>
    public SceneObject? saveDialogue;
    /// <summary>The name entry of the save dialogue.</summary>
    public InputField? nameField;
    /// <summary>The save dialogue's message line.</summary>
    public Text? saveMessage;
    /// <summary>The load dialogue.</summary>
    public SceneObject? loadDialogue;
    /// <summary>The list of files in the load dialogue.</summary>
    public ScrollView? list;
    /// <summary>The load dialogue's message line (why a file was refused).</summary>
    public Text? loadMessage;

    private BattleScene? scene;
    private Component[] keyReaders = [];
    private bool typing;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        // while a name is typed, the battle's keys (camera, selection, bomb, speed) keep still
        var now = saveDialogue is { ActiveInHierarchy: true };
        if (now == typing || scene is null) return;
        typing = now;
        if (typing)
        {
            Component?[] readers =
            [
                scene.ManagerObject.GetComponent<BattleKeys>(), scene.Deployment, scene.ManagerObject.GetComponent<BattleSpeed>(),
                scene.ManagerObject.GetComponent<FollowCamera>(), scene.BattleCamera.Object.GetComponent<CamController>(),
            ];
            keyReaders = readers.Where(c => c is { Enabled: true }).Select(c => c!).ToArray();
        }
        foreach (var c in keyReaders) c.Enabled = !typing;
        if (!typing) keyReaders = [];
    }

    /// <summary>Builds both dialogues onto a sandbox battle screen.</summary>
    public static BattleFilesPanel Build(BattleScene b, SandboxEditor editor)
    {
        var files = b.ManagerObject.AddComponent<BattleFilesPanel>();
        files.editor = editor;
        files.scene = b;

        var save = UiKit.TitledPanel(b.Canvas, "Save battle", "SAVE BATTLE", UiPlace.Center(760, 420));
        save.Color = Palette.PanelSolid;
        files.saveDialogue = save.Object;
        UiKit.Label(save, "NAME", TextSize.Tiny, TextAlign.MiddleLeft, Palette.TextSecondary, UiPlace.At(UiAnchor.TopLeft, 40, -100, 680, 36), "Name caption");
        files.nameField = UiKit.InputField(save, "Name", "a name for this battle", UiPlace.At(UiAnchor.TopLeft, 40, -140, 680, 64), MaxName);
        files.saveMessage = UiKit.Label(save, "", TextSize.Tiny, TextAlign.UpperLeft, Palette.TextSecondary, UiPlace.At(UiAnchor.TopLeft, 40, -216, 680, 80), "Save message");
        files.saveMessage.Wrap = true;
        var cancel = UiKit.Button(save, "Cancel save", "CANCEL", ButtonStyle.Secondary, UiPlace.At(UiAnchor.BottomLeft, 40, 28, 300, 64));
        cancel.OnClick.Add(() => { BGM.Click(); save.Object.SetActive(false); });
        var write = UiKit.Button(save, "Save file", "SAVE", ButtonStyle.Primary, UiPlace.At(UiAnchor.BottomRight, -40, 28, 300, 64));
        write.OnClick.Add(() => { BGM.Click(); files.SaveNamed(files.nameField!.Value); });
        files.nameField.OnEndEdit.Add(v => { if (files.saveDialogue.ActiveSelf && files.Game.Input.GetKeyDown(Key.Enter)) files.SaveNamed(v); });
        save.Object.SetActive(false);

        var load = UiKit.TitledPanel(b.Canvas, "Load battle", "LOAD BATTLE", UiPlace.Center(900, 820));
        load.Color = Palette.PanelSolid;
        files.loadDialogue = load.Object;
        files.list = UiKit.ScrollList(load, "Battle files", UiPlace.At(UiAnchor.TopCenter, 0, -96, 840, 500), false, 8, 8);
        files.loadMessage = UiKit.Label(load, "", TextSize.Tiny, TextAlign.UpperLeft, Palette.Warning, UiPlace.At(UiAnchor.TopLeft, 30, -606, 840, 100), "Load message");
        files.loadMessage.Wrap = true;
        var close = UiKit.Button(load, "Close files", "CLOSE", ButtonStyle.Secondary, UiPlace.At(UiAnchor.BottomCenter, 0, 24, 300, 64));
        close.OnClick.Add(() => { BGM.Click(); load.Object.SetActive(false); });
        load.Object.SetActive(false);
        LabPanels.Modal(b, save.Object, load.Object);
        return files;
    }

    private string? ProfileFolder => Game.Options.TryGetValue("profile-folder", out var f) && !string.IsNullOrWhiteSpace(f) ? f : null;

    private GameContent Content => scene?.Content ?? GameContent.Shared;

    private static string? CurrentName(SandboxMode mode) => mode.Setup.Name is { Length: > 0 } n && n != "Sandbox" ? n : null;

    /// <summary>Opens the save dialogue with the setup's name.</summary>
    public void OpenSave()
    {
        if (saveDialogue is null || nameField is null || saveMessage is null || SandboxMode.Of(Game) is not { } mode) return;
        // an empty entry keeps the setup's own name, shown as the placeholder
        nameField.Value = "";
        nameField.Placeholder = CurrentName(mode) ?? "a name for this battle";
        saveMessage.Value = ProfileFolder is null ? "This game runs without a profile folder: there is nowhere to save." : "Saved into the profile's battles folder.";
        saveMessage.Color = Palette.TextSecondary;
        UiKit.Open(saveDialogue);
    }

    /// <summary>
    /// The file name a battle's name is saved as: letters and digits kept (lower case), spaces, dashes and
    /// underscores as one dash, everything else left out; empty when nothing is left.
    /// </summary>
    public static string FileNameFor(string name)
    {
        var sb = new StringBuilder();
        foreach (var c in name.Trim().ToLowerInvariant())
        {
            if (char.IsAsciiLetterOrDigit(c)) sb.Append(c);
            else if ((c is ' ' or '-' or '_') && sb.Length > 0 && sb[^1] != '-') sb.Append('-');
            if (sb.Length >= MaxName) break;
        }
        return sb.ToString().Trim('-');
    }

    /// <summary>Saves the setup under a name; false (with the reason shown) when it cannot be.</summary>
    public bool SaveNamed(string name)
    {
        if (saveMessage is null || SandboxMode.Of(Game) is not { } mode) return false;
        bool No(string why)
        {
            saveMessage.Value = why;
            saveMessage.Color = Palette.Warning;
            return false;
        }
        if (ProfileFolder is not { } folder) return No("This game runs without a profile folder: there is nowhere to save.");
        if (string.IsNullOrWhiteSpace(name) && CurrentName(mode) is { } current) name = current;
        var file = FileNameFor(name);
        if (file.Length == 0) return No("Give the battle a name (letters or digits).");
        if (file + ".json" == SandboxMode.LastFile) return No("\"last\" is kept for the sandbox's last setup: choose another name.");
        var setup = mode.Setup;
        var named = name.Trim();
        var path = Path.Combine(folder, BattleSetupFile.FolderName, file + ".json");
        var old = setup.Name;
        setup.Name = named;
        try
        {
            BattleSetupFile.Check(setup, file + ".json", Content);
            BattleSetupFile.Save(setup, path);
        }
        catch (ContentException e)
        {
            setup.Name = old;
            return No("Not saved: " + e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            setup.Name = old;
            return No("Not saved: " + e.Message);
        }
        SandboxMode.Keep(Game, setup);
        saveDialogue?.SetActive(false);
        editor?.Tell("Saved as battles/" + file + ".json");
        return true;
    }

    /// <summary>Opens the load dialogue with the list of battle files.</summary>
    public void OpenLoad()
    {
        if (loadDialogue is null || list?.Content is not { } content || loadMessage is null) return;
        foreach (var child in content.Transform.Children.ToList()) Game.RemoveNow(child.Object);
        var profile = ProfileFolder;
        var mine = profile is null ? null : Path.GetFullPath(Path.Combine(profile, BattleSetupFile.FolderName));
        var paths = BattleSetupFile.List(profile, Content);
        foreach (var path in paths)
        {
            var own = mine is not null && Path.GetFullPath(path).StartsWith(mine + Path.DirectorySeparatorChar, StringComparison.Ordinal);
            var name = Path.GetFileNameWithoutExtension(path);
            var caption = name + (own ? name + ".json" == SandboxMode.LastFile ? "   (last sandbox setup)" : "   (yours)" : "   (example)");
            var button = UiKit.Button(content, "File " + Path.GetFileName(path), caption, own ? ButtonStyle.Secondary : ButtonStyle.Secondary, UiPlace.At(UiAnchor.TopLeft, 0, 0, 800, 56), null, TextSize.Tiny);
            var chosen = path;
            button.OnClick.Add(() => { BGM.Click(); LoadFile(chosen); });
        }
        loadMessage.Value = paths.Count == 0 ? "No battle files yet." : "";
        list.NormalizedPosition = 0;
        UiKit.Open(loadDialogue);
    }

    /// <summary>Loads a battle file into the sandbox; false (with the reason shown) when it is refused.</summary>
    public bool LoadFile(string path)
    {
        BattleSetup setup;
        try { setup = BattleSetupFile.Load(path, Content); }
        catch (ContentException e)
        {
            if (loadMessage is not null) loadMessage.Value = "Refused: " + e.Message;
            return false;
        }
        loadDialogue?.SetActive(false);
        SandboxMode.Open(Game, setup, skipOpening: true);
        return true;
    }
}
