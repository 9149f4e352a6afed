using TwinKeeps.Engine;
using TwinKeeps.Game.Battle;

namespace TwinKeeps.Game.App;

/// <summary>
/// The touch overlay of the battle (the object named "Mobile"): arrow buttons pan the camera, the
/// deploy button freezes it so taps place units, and the move/select switch chooses what a tap does
/// in selection mode. Deploy mode and selection mode exclude each other.
/// </summary>
[EveryDrawnFrame]
public sealed class Mobile : Component
{
    private sealed class State
    {
        public bool camEnabled = true;
        public bool deployMode;
        public bool selectionModeMove;
    }

    private static State S => GameInstance.Active.Statics<State>();

    /// <summary>Touch rotation, pinch zoom and the arrows move the camera.</summary>
    public static bool camEnabled { get => S.camEnabled; set => S.camEnabled = value; }
    /// <summary>The deploy button is on: the camera is frozen and taps place units.</summary>
    public static bool deployMode { get => S.deployMode; set => S.deployMode = value; }
    /// <summary>In selection mode, a tap moves the selected units (true) or selects units (false).</summary>
    public static bool selectionModeMove { get => S.selectionModeMove; set => S.selectionModeMove = value; }

    /// <summary>The switch's face while taps move units.</summary>
    public string moveUnits = "icon:arrow-right";
    /// <summary>The switch's face while taps select units.</summary>
    public string selectUnits = "icon:sword";

    private bool moveRight, moveLeft, moveUp, moveDown;
    private SceneObject? buttons;
    private SceneObject? switchSelectionModeButton;
    private Transform? steered;

    /// <summary>What the arrows move: the camera the player steers (the battle view), else the main camera.</summary>
    private Transform? FindSteeredCamera()
    {
        foreach (var o in Game.Scene.Objects)
            if (o.ActiveInHierarchy && o.GetComponent<CamController>() is not null) return o.Transform;
        return Camera.Main?.Transform;
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        switchSelectionModeButton = Game.Scene.FindByNameIncludingInactive("Switch selection mode button");
        buttons = Game.Scene.FindByNameIncludingInactive("Buttons");
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (camEnabled && (steered ??= FindSteeredCamera()) is { } t)
        {
            var step = Time.UnscaledDeltaTime * CamController.movespeed; // real time: the same at any fight speed
            // up and down glide over the field like the keyboard's forward and back
            var forward = t.Forward;
            forward.Y = 0;
            forward = forward.LengthSquared() > 1e-6f ? System.Numerics.Vector3.Normalize(forward) : System.Numerics.Vector3.UnitZ;
            var p = t.Position;
            if (moveLeft) p -= t.Right * step;
            if (moveRight) p += t.Right * step;
            if (moveUp) p += forward * step;
            if (moveDown) p -= forward * step;
            // inside the camera's box, the middle of the view on the field
            if (t.Object.GetComponent<CamController>() is { } limits) p = limits.Keep(p);
            t.Position = p;
        }
        // the start menu stands beside the field during setup, when the arrows and the deploy button
        // are needed most; the overlay steps aside for the end menus, the settings and the pause
        var hide = Manager.victory || Manager.gameOver || Settings.settingsMenu is { ActiveInHierarchy: true } ||
                   Time.TimeScale == 0f;
        buttons?.SetActive(!hide);
        switchSelectionModeButton?.SetActive(CharacterManager.selectionMode);
    }

    /// <summary>An arrow button went down: "right", "left", "up" or "down".</summary>
    public void moveCameraButtonDown(string direction) => SetArrow(direction, true);

    /// <summary>An arrow button went up.</summary>
    public void moveCameraButtonUp(string direction) => SetArrow(direction, false);

    private void SetArrow(string direction, bool held)
    {
        switch (direction)
        {
            case "right": moveRight = held; break;
            case "left": moveLeft = held; break;
            case "up": moveUp = held; break;
            case "down": moveDown = held; break;
        }
    }

    /// <summary>The deploy button: freezes the camera so taps place units, leaving selection mode first.</summary>
    public void toggleDeployMode()
    {
        deployMode = !deployMode;
        var picture = Game.Scene.FindByNameIncludingInactive("Deploy units button")?.GetComponent<Image>();
        if (deployMode)
        {
            if (picture is not null) picture.Color = Palette.Enemy;
            if (CharacterManager.selectionMode)
                LeaveSelectionMode?.Invoke(Game);
            camEnabled = false;
        }
        else
        {
            if (picture is not null) picture.Color = Color.White;
            camEnabled = true;
        }
    }

    /// <summary>How the overlay leaves the battle's selection mode (the battle's deployment sets this up).</summary>
    public static Action<GameInstance>? LeaveSelectionMode { get; set; }

    /// <summary>The move/select switch.</summary>
    public void switchSelectionMode()
    {
        selectionModeMove = !selectionModeMove;
        if (switchSelectionModeButton?.GetComponent<Image>() is { } img)
            img.Picture = selectionModeMove ? moveUnits : selectUnits;
        if (switchSelectionModeButton?.FindChild("Label")?.GetComponent<Text>() is { } label)
            label.Value = SwitchLabel(selectionModeMove);
    }

    /// <summary>What the move/select switch's label says a tap does now.</summary>
    public static string SwitchLabel(bool move) => move ? "TAP: MOVE" : "TAP: SELECT";
}
