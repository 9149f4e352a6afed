using System.Numerics;
using TwinKeeps.Engine;
using TwinKeeps.Game.App;

namespace TwinKeeps.Game.Multiplayer;

/// <summary>
/// The touch overlay of the networked battle ("Mobile multiplayer"): four arrows that pan the camera, a
/// deploy button and the move/select switch of selection mode. Its three flags are read by the
/// deployment, the units and the camera.
/// </summary>
[EveryDrawnFrame]
public sealed class MobileMultiplayer : Component
{
    private static MultiplayerState S => MultiplayerState.Current;

    /// <summary>The arrows move the camera.</summary>
    public static bool camEnabled { get => S.camEnabled; set => S.camEnabled = value; }
    /// <summary>Taps on the field deploy units (and the camera is frozen).</summary>
    public static bool deployMode { get => S.deployMode; set => S.deployMode = value; }
    /// <summary>In selection mode, a tap orders the selected units to move.</summary>
    public static bool selectionModeMove { get => S.selectionModeMove; set => S.selectionModeMove = value; }

    [NotCopied] public bool moveRight;
    [NotCopied] public bool moveLeft;
    [NotCopied] public bool moveUp;
    [NotCopied] public bool moveDown;
    [NotCopied] public SceneObject? buttons;
    [NotCopied] public SceneObject? switchSelectionModeButton;
    /// <summary>Picture of the switch in move mode.</summary>
    public string moveUnits = "move";
    /// <summary>Picture of the switch in select mode.</summary>
    public string selectUnits = "select";
    /// <summary>Camera speed in units per second.</summary>
    public float moveSpeed = 30f;

    /// <inheritdoc />
    protected override void OnStart()
    {
        switchSelectionModeButton = Game.Scene.FindByNameIncludingInactive("Switch selection mode button");
        buttons = Game.Scene.FindByNameIncludingInactive("Buttons");
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (GameManagerMultiplayer.ManagersInScene(Game) != 2)
        {
            buttons?.SetActive(false);
            return;
        }
        if (camEnabled && Camera.Main is { } cam)
        {
            var t = cam.Transform;
            var step = Time.DeltaTime * moveSpeed;
            var move = Vector3.Zero;
            if (moveLeft) move -= t.Right;
            if (moveRight) move += t.Right;
            if (moveUp) move += t.Up;
            if (moveDown) move -= t.Up;
            if (move != Vector3.Zero) t.Position += move * step;
        }
        buttons?.SetActive(!GameManagerMultiplayer.battleEnded);
        switchSelectionModeButton?.SetActive(CharacterManagerMultiplayer.selectionMode);
    }

    /// <summary>An arrow is pressed ("right", "left", "up", "down").</summary>
    public void moveCameraButtonDown(string direction) => Set(direction, true);

    /// <summary>An arrow is released.</summary>
    public void moveCameraButtonUp(string direction) => Set(direction, false);

    private void Set(string direction, bool on)
    {
        switch (direction)
        {
            case "right": moveRight = on; break;
            case "left": moveLeft = on; break;
            case "up": moveUp = on; break;
            case "down": moveDown = on; break;
        }
    }

    /// <summary>The deploy button: deploy mode on (red, camera frozen, selection mode ends) or off.</summary>
    public void toggleDeployMode()
    {
        deployMode = !deployMode;
        var image = Game.Scene.FindByNameIncludingInactive("Deploy units button")?.GetComponent<Image>();
        if (deployMode)
        {
            if (image is not null) image.Color = new Color(1, 0, 0, 1);
            if (CharacterManagerMultiplayer.selectionMode)
                GameManagerMultiplayer.Local(Game)?.Deployment?.selectCharacters();
            camEnabled = false;
        }
        else
        {
            if (image is not null) image.Color = Color.White;
            camEnabled = true;
        }
    }

    /// <summary>The move/select switch.</summary>
    public void switchSelectionMode()
    {
        selectionModeMove = !selectionModeMove;
        if (switchSelectionModeButton?.GetComponent<Image>() is { } image) image.Picture = selectionModeMove ? moveUnits : selectUnits;
    }
}
