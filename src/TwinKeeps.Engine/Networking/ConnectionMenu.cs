namespace TwinKeeps.Engine.Networking;

/// <summary>
/// The network manager's connection menu: the host's address and port, "Host", "Join", a status line
/// and "Cancel" while joining or hosting, and a way back out of the two-player mode. It follows the manager every frame: hidden while the
/// manager's <see cref="NetworkManager.ShowConnectionMenu"/> is off, buttons enabled by the state.
/// </summary>
[EveryDrawnFrame]
public sealed class ConnectionMenu : Component
{
    /// <summary>The manager the menu drives.</summary>
    public NetworkManager? Manager;
    /// <summary>The panel shown and hidden with the menu.</summary>
    public SceneObject? Panel;
    /// <summary>The address field.</summary>
    public InputField? AddressField;
    /// <summary>The port field.</summary>
    public InputField? PortField;
    /// <summary>"Host".</summary>
    public Button? HostButton;
    /// <summary>"Join".</summary>
    public Button? JoinButton;
    /// <summary>"Cancel".</summary>
    public Button? CancelButton;
    /// <summary>The status line.</summary>
    public Text? StatusLine;
    /// <summary>"Search": looks for games on the local network.</summary>
    public Button? SearchButton;
    /// <summary>"Practice": a battle against the computer on this device (shown when <see cref="Practice"/> is set).</summary>
    public Button? PracticeButton;
    /// <summary>"Main menu": leaves the two-player mode (shown when <see cref="Leave"/> is set).</summary>
    public Button? LeaveButton;
    /// <summary>A "waiting for the other player" line of the scene, shown only while hosting or joining.</summary>
    public SceneObject? WaitingLine;
    /// <summary>The games found by the last search, one button each.</summary>
    public List<Button> FoundButtons = new();

    /// <summary>Called with the address when the player joins (the game remembers it).</summary>
    [NotCopied] public Action<string>? AddressChosen;
    /// <summary>Called with the port when the player hosts or joins from the menu (the game remembers it).</summary>
    [NotCopied] public Action<int>? PortChosen;
    /// <summary>Starts a practice battle; the Practice button shows only when it is set.</summary>
    [NotCopied] public Action? Practice;
    /// <summary>Leaves the two-player mode; the Main menu button (and Escape while nothing runs) call it.</summary>
    [NotCopied] public Action? Leave;
    /// <summary>The search of the local network, made when the player first presses Search.</summary>
    [NotCopied] public LanSearch? Search;
    private int shownFound = -1;
    // the manager's address and port as the fields last showed them: a change made by the game (a
    // join from the command line, a game found by a search) shows in the fields, the player's typing stays
    private string? shownAddress, shownPort;

    /// <summary>The line shown before anything happened.</summary>
    public const string Hint = "Host a game on this device, or enter the host's address and join it.";

    /// <summary>Builds the menu on its own canvas above the scene and binds it to a manager.</summary>
    public static ConnectionMenu Build(GameInstance game, NetworkManager manager)
    {
        using var hold = game.HoldActivation();
        var canvas = UiKit.Canvas(game, "Connection menu", sortOrder: 50);
        var panel = UiKit.TitledPanel(canvas, "Connection menu panel", "Two-player battle", UiPlace.Center(1180, 640));
        UiKit.Label(panel, "Host address", TextSize.Small, TextAlign.MiddleLeft, UiTheme.Current.TextSecondary, UiPlace.At(UiAnchor.TopLeft, 40, -104, 440, 32), "Address label");
        var address = UiKit.InputField(panel, "Address", "127.0.0.1", UiPlace.At(UiAnchor.TopLeft, 40, -140, 440, 64), 253, manager.Address);
        UiKit.Label(panel, "Port", TextSize.Small, TextAlign.MiddleLeft, UiTheme.Current.TextSecondary, UiPlace.At(UiAnchor.TopLeft, 500, -104, 220, 32), "Port label");
        var port = UiKit.InputField(panel, "Port", "7777", UiPlace.At(UiAnchor.TopLeft, 500, -140, 220, 64), 5, manager.PortText);
        var host = UiKit.Button(panel, "Host button", "Host", ButtonStyle.Primary, UiPlace.At(UiAnchor.TopLeft, 40, -244, 330, 72));
        var join = UiKit.Button(panel, "Join button", "Join", ButtonStyle.Secondary, UiPlace.At(UiAnchor.TopLeft, 390, -244, 330, 72));
        var status = UiKit.Label(panel, "", TextSize.Body, TextAlign.MiddleCenter, UiTheme.Current.Text, UiPlace.At(UiAnchor.TopLeft, 40, -340, 680, 120), "Status");
        var cancel = UiKit.Button(panel, "Cancel button", "Cancel", ButtonStyle.Destructive, UiPlace.At(UiAnchor.BottomLeft, 215, 36, 330, 64));
        var practice = UiKit.Button(panel, "Practice button", "Practice", ButtonStyle.Secondary, UiPlace.At(UiAnchor.BottomLeft, 40, 36, 330, 64));
        var leave = UiKit.Button(panel, "Leave button", "Main menu", ButtonStyle.Secondary, UiPlace.At(UiAnchor.BottomRight, -40, 36, 380, 64));
        UiKit.Label(panel, "Games on the local network", TextSize.Small, TextAlign.MiddleLeft, UiTheme.Current.TextSecondary, UiPlace.At(UiAnchor.TopRight, -40, -104, 380, 32), "Found label");
        var search = UiKit.Button(panel, "Search button", "Search", ButtonStyle.Secondary, UiPlace.At(UiAnchor.TopRight, -40, -140, 380, 64));
        var found = new List<Button>();
        for (var i = 0; i < 5; i++)
        {
            var b = UiKit.Button(panel, "Found game " + (i + 1), "", ButtonStyle.Secondary, UiPlace.At(UiAnchor.TopRight, -40, -220 - i * 64, 380, 56));
            b.Object.SetActive(false);
            found.Add(b);
        }
        var menu = canvas.Object.AddComponent<ConnectionMenu>();
        menu.Manager = manager;
        menu.Panel = panel.Object;
        menu.AddressField = address;
        menu.PortField = port;
        menu.HostButton = host;
        menu.JoinButton = join;
        menu.CancelButton = cancel;
        menu.StatusLine = status;
        menu.SearchButton = search;
        menu.PracticeButton = practice;
        menu.LeaveButton = leave;
        menu.FoundButtons = found;
        menu.Bind();
        menu.Refresh();
        return menu;
    }

    private void Bind()
    {
        HostButton?.OnClick.Add(() =>
        {
            TakeFields();
            if (Manager?.StartHost() == true) PortChosen?.Invoke(Manager.Port);
            Refresh();
        });
        JoinButton?.OnClick.Add(() => { TakeFields(); JoinChosen(); });
        PracticeButton?.OnClick.Add(() => { Practice?.Invoke(); Refresh(); });
        SearchButton?.OnClick.Add(StartSearch);
        for (var i = 0; i < FoundButtons.Count; i++)
        {
            var index = i;
            FoundButtons[i].OnClick.Add(() => JoinFound(index));
        }
        CancelButton?.OnClick.Add(() => { Manager?.Cancel(); Refresh(); });
        LeaveButton?.OnClick.Add(LeaveMode);
    }

    /// <summary>Stops whatever the manager was doing and leaves the two-player mode.</summary>
    public void LeaveMode()
    {
        Manager?.Cancel();
        Leave?.Invoke();
    }

    private void JoinChosen()
    {
        if (Manager is null) return;
        if (Manager.Join())
        {
            AddressChosen?.Invoke(Manager.Address);
            PortChosen?.Invoke(Manager.Port);
        }
        Refresh();
    }

    /// <summary>"Search": one broadcast on the port in the port field; answers fill the list.</summary>
    public void StartSearch()
    {
        if (Manager is null) return;
        TakeFields();
        try
        {
            Search ??= new LanSearch(Manager.Layer.Settings.GameKey, Manager.ProtocolVersion);
            Search.Search(Manager.Port > 0 ? Manager.Port : 7777);
        }
        catch (Exception e) { Game.Log.Write("The search of the local network failed: " + e.Message); }
        shownFound = -1;
    }

    /// <summary>Joins the game of a line of the found list (a game of another version is not joinable).</summary>
    public void JoinFound(int index)
    {
        if (Manager is null || Search is null || index < 0 || index >= Search.Found.Count) return;
        var g = Search.Found[index];
        if (!g.Joinable) return;
        Manager.Address = g.Address;
        Manager.Port = g.Port;
        JoinChosen();
    }

    /// <inheritdoc />
    protected internal override void OnRemoved() => Search?.Dispose();

    private void TakeFields()
    {
        if (Manager is null) return;
        if (AddressField is not null) Manager.Address = AddressField.Value.Trim();
        if (PortField is not null) Manager.PortText = PortField.Value;
    }

    /// <inheritdoc />
    protected internal override void OnFrame()
    {
        Search?.Poll();
        // Escape backs out: it cancels a host or join in progress, and leaves the mode when nothing runs
        if (Manager is not null && Manager.ShowConnectionMenu && Panel?.ActiveInHierarchy == true && Input.GetKeyDown(Key.Escape))
        {
            if (Manager.Status == NetworkStatus.Offline) LeaveMode();
            else Manager.Cancel();
        }
        Refresh();
    }

    /// <summary>Shows the manager's state: visibility, status line, which buttons work.</summary>
    public void Refresh()
    {
        if (Manager is null || Manager.IsRemoved) return;
        var busy = Manager.Status != NetworkStatus.Offline;
        if (WaitingLine is not null && WaitingLine.ActiveSelf != busy) WaitingLine.SetActive(busy);
        if (Manager.Address != shownAddress)
        {
            shownAddress = Manager.Address;
            if (AddressField is not null) AddressField.Value = shownAddress;
        }
        if (Manager.Port > 0 && Manager.PortText != shownPort)
        {
            shownPort = Manager.PortText;
            if (PortField is not null) PortField.Value = shownPort;
        }
        var show = Manager.ShowConnectionMenu;
        if (Panel is not null && Panel.ActiveSelf != show) Panel.SetActive(show);
        if (!show) return;
        var status = Manager.Status;
        var idle = status == NetworkStatus.Offline;
        if (HostButton is not null) HostButton.Interactable = idle;
        if (JoinButton is not null) JoinButton.Interactable = idle;
        if (AddressField is not null) AddressField.Interactable = idle;
        if (PortField is not null) PortField.Interactable = idle;
        if (CancelButton is not null && CancelButton.Object.ActiveSelf == idle) CancelButton.Object.SetActive(!idle);
        if (LeaveButton is not null && LeaveButton.Object.ActiveSelf != (idle && Leave is not null)) LeaveButton.Object.SetActive(idle && Leave is not null);
        if (PracticeButton is not null && PracticeButton.Object.ActiveSelf != (idle && Practice is not null)) PracticeButton.Object.SetActive(idle && Practice is not null);
        if (SearchButton is not null)
        {
            SearchButton.Interactable = idle;
            UiKit.SetText(SearchButton, Search?.Searching == true ? "Searching..." : "Search");
        }
        var found = Search?.Found;
        var count = found?.Count ?? 0;
        if (count != shownFound)
        {
            shownFound = count;
            for (var i = 0; i < FoundButtons.Count; i++)
            {
                var b = FoundButtons[i];
                var has = i < count;
                if (b.Object.ActiveSelf != has) b.Object.SetActive(has);
                if (!has) continue;
                UiKit.SetText(b, found![i].Describe(Manager.ProtocolVersion));
                b.Interactable = found[i].Joinable;
            }
        }
        if (StatusLine is not null)
        {
            var text = Manager.StatusText;
            var hint = text.Length == 0 && idle;
            StatusLine.Value = hint ? Hint : text;
            StatusLine.Color = hint ? UiTheme.Current.TextSecondary : UiTheme.Current.Text;
        }
    }
}
