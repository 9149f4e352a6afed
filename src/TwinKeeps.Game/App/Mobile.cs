using TwinKeeps.Engine;
using TwinKeeps.Game.Battle;

namespace TwinKeeps.Game.App;

/// <summary>
/// The touch overlay of the battle (the object named "Mobile"): arrow buttons pan the camera, the
/// deploy button freezes it so taps place units, and the move/select switch chooses what a tap does
/// in selection mode. Deploy mode and selection mode exclude each other.
/// </summary>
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

    /// <inheritdoc />
    protected override void OnStart()
    {
        switchSelectionModeButton = Game.Scene.FindByNameIncludingInactive("Switch selection mode button");
        buttons = Game.Scene.FindByNameIncludingInactive("Buttons");
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (camEnabled && Camera.Main is { } cam)
        {
            var t = cam.Transform;
            var step = Time.DeltaTime * CamController.movespeed;
            if (moveLeft) t.Translate(-t.Right * step);
            if (moveRight) t.Translate(t.Right * step);
            if (moveUp) t.Translate(t.Up * step);
            if (moveDown) t.Translate(-t.Up * step);
        }
        var hide = Manager.StartMenu is { ActiveInHierarchy: true } || Manager.victory || Manager.gameOver ||
                   Settings.settingsMenu is { ActiveInHierarchy: true };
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
            if (picture is not null) picture.Color = Color.Red;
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
    }
}
