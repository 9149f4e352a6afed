namespace TwinKeeps.Engine.Networking;

/// <summary>
/// The network manager's connection menu: the host's address and port, "Host", "Join", a status line
/// and "Cancel" while joining or hosting. It follows the manager every frame: hidden while the
/// manager's <see cref="NetworkManager.ShowConnectionMenu"/> is off, buttons enabled by the state.
/// </summary>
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

    /// <summary>The line shown before anything happened.</summary>
    public const string Hint = "Host a game on this device, or enter the host's address and join it.";

    /// <summary>Builds the menu on its own canvas above the scene and binds it to a manager.</summary>
    public static ConnectionMenu Build(GameInstance game, NetworkManager manager)
    {
        using var hold = game.HoldActivation();
        var canvas = UiKit.Canvas(game, "Connection menu", sortOrder: 50);
        var panel = UiKit.TitledPanel(canvas, "Connection menu panel", "Two-player battle", UiPlace.Center(760, 600));
        UiKit.Label(panel, "Host address", TextSize.Small, TextAlign.MiddleLeft, UiTheme.Current.TextSecondary, UiPlace.At(UiAnchor.TopLeft, 40, -104, 440, 32), "Address label");
        var address = UiKit.InputField(panel, "Address", "127.0.0.1", UiPlace.At(UiAnchor.TopLeft, 40, -140, 440, 64), 253, manager.Address);
        UiKit.Label(panel, "Port", TextSize.Small, TextAlign.MiddleLeft, UiTheme.Current.TextSecondary, UiPlace.At(UiAnchor.TopLeft, 500, -104, 220, 32), "Port label");
        var port = UiKit.InputField(panel, "Port", "7777", UiPlace.At(UiAnchor.TopLeft, 500, -140, 220, 64), 5, manager.PortText);
        var host = UiKit.Button(panel, "Host button", "Host", ButtonStyle.Primary, UiPlace.At(UiAnchor.TopLeft, 40, -244, 330, 72));
        var join = UiKit.Button(panel, "Join button", "Join", ButtonStyle.Secondary, UiPlace.At(UiAnchor.TopLeft, 390, -244, 330, 72));
        var status = UiKit.Label(panel, "", TextSize.Body, TextAlign.MiddleCenter, UiTheme.Current.Text, UiPlace.At(UiAnchor.TopLeft, 40, -340, 680, 120), "Status");
        var cancel = UiKit.Button(panel, "Cancel button", "Cancel", ButtonStyle.Destructive, UiPlace.At(UiAnchor.BottomCenter, 0, 36, 330, 64));
        var menu = canvas.Object.AddComponent<ConnectionMenu>();
        menu.Manager = manager;
        menu.Panel = panel.Object;
        menu.AddressField = address;
        menu.PortField = port;
        menu.HostButton = host;
        menu.JoinButton = join;
        menu.CancelButton = cancel;
        menu.StatusLine = status;
        menu.Bind();
        menu.Refresh();
        return menu;
    }

    private void Bind()
    {
        HostButton?.OnClick.Add(() => { TakeFields(); Manager?.StartHost(); Refresh(); });
        JoinButton?.OnClick.Add(() => { TakeFields(); Manager?.Join(); Refresh(); });
        CancelButton?.OnClick.Add(() => { Manager?.Cancel(); Refresh(); });
    }

    private void TakeFields()
    {
        if (Manager is null) return;
        if (AddressField is not null) Manager.Address = AddressField.Value.Trim();
        if (PortField is not null) Manager.PortText = PortField.Value;
    }

    /// <inheritdoc />
    protected internal override void OnFrame() => Refresh();

    /// <summary>Shows the manager's state: visibility, status line, which buttons work.</summary>
    public void Refresh()
    {
        if (Manager is null || Manager.IsRemoved) return;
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
        if (StatusLine is not null)
        {
            var text = Manager.StatusText;
            var hint = text.Length == 0 && idle;
            StatusLine.Value = hint ? Hint : text;
            StatusLine.Color = hint ? UiTheme.Current.TextSecondary : UiTheme.Current.Text;
        }
    }
}
