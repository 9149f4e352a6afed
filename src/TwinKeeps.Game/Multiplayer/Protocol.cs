namespace TwinKeeps.Game.Multiplayer;

/// <summary>
/// The message catalogue of the two-player battle. The ids are fixed: both devices must use the same
/// values. The networked classes copy each id into their own static field of the same name when the
/// class is first used.
/// </summary>
public static class Protocol
{
    /// <summary>
    /// The protocol version both devices check when they connect; a device of another version is refused
    /// with a message that names both. 2: the host sends each castle's lives during the battle (RpcSetCastleLives).
    /// </summary>
    public const int Version = 2;

    /// <summary>Class name of the deployment component on the player object.</summary>
    public const string CharacterManagerClass = "CharacterManagerMultiplayer";
    /// <summary>Class name of the networked unit.</summary>
    public const string CharacterClass = "CharacterMultiplayer";
    /// <summary>Class name of the networked archer.</summary>
    public const string ArcherClass = "ArcherMultiplayer";
    /// <summary>Class name of the battle controller on the player object.</summary>
    public const string GameManagerClass = "GameManagerMultiplayer";

    /// <summary>Id of CmdSpawnUnit (0xA546AAA9).</summary>
    public const int kCmdCmdSpawnUnit = -1522095447;
    /// <summary>Id of CmdEnemyUnitKilled (0x93460C53).</summary>
    public const int kCmdCmdEnemyUnitKilled = -1824125869;
    /// <summary>Id of CmdSpawnExplosion (0x24325110).</summary>
    public const int kCmdCmdSpawnExplosion = 607277328;
    /// <summary>Id of RpcAddTags (0xF92BC14E).</summary>
    public const int kRpcRpcAddTags = -114572978;
    /// <summary>Id of RpcEnemyUnitKilled (0x483D01BD).</summary>
    public const int kRpcRpcEnemyUnitKilled = 1211957693;
    /// <summary>Id of CmdGoToClickedPosition (0xFEBF2BDC).</summary>
    public const int kCmdCmdGoToClickedPosition = -21025828;
    /// <summary>Id of RpcSetClosestCastle (0x787C6036).</summary>
    public const int kRpcRpcSetClosestCastle = 2021417014;
    /// <summary>Id of RpcSetCurrentTarget (0x9DBBB3EF).</summary>
    public const int kRpcRpcSetCurrentTarget = -1648643089;
    /// <summary>Id of RpcChangeDestination (0x1A010E57).</summary>
    public const int kRpcRpcChangeDestination = 436276823;
    /// <summary>Id of RpcSetAnimation (0x8401FD89).</summary>
    public const int kRpcRpcSetAnimation = -2080244343;
    /// <summary>Id of RpcResumeAgent (0xDFFD49B1).</summary>
    public const int kRpcRpcResumeAgent = -537048655;
    /// <summary>Id of CmdShoot (0xBA843668).</summary>
    public const int kCmdCmdShoot = -1165740440;
    /// <summary>Id of RpcAssignArrow (0x6305924D).</summary>
    public const int kRpcRpcAssignArrow = 1661309517;
    /// <summary>Id of RpcEndBattle (0x89BFD7BE).</summary>
    public const int kRpcRpcEndBattle = -1983916098;
    /// <summary>Id of RpcSetCastleLives (0x6A3F0C25).</summary>
    public const int kRpcRpcSetCastleLives = 1782516773;

    /// <summary>Client player deploys a card: position (vector), unit (packed int, index into the troops).</summary>
    public static readonly ProtocolMessage CmdSpawnUnit = ProtocolMessage.Command(CharacterManagerClass, "CmdSpawnUnit", kCmdCmdSpawnUnit);
    /// <summary>A unit died on a manager that is not the host's: tag, unitType (strings); relayed as RpcEnemyUnitKilled.</summary>
    public static readonly ProtocolMessage CmdEnemyUnitKilled = ProtocolMessage.Command(CharacterManagerClass, "CmdEnemyUnitKilled", kCmdCmdEnemyUnitKilled);
    /// <summary>Client player drops the bomb: position (vector).</summary>
    public static readonly ProtocolMessage CmdSpawnExplosion = ProtocolMessage.Command(CharacterManagerClass, "CmdSpawnExplosion", kCmdCmdSpawnExplosion);
    /// <summary>Tags a new unit: newTroop (object reference), tag, attackTag, attackCastleTag (strings), color (colour).</summary>
    public static readonly ProtocolMessage RpcAddTags = ProtocolMessage.Rpc(CharacterManagerClass, "RpcAddTags", kRpcRpcAddTags);
    /// <summary>A unit died: tag, unitType (strings).</summary>
    public static readonly ProtocolMessage RpcEnemyUnitKilled = ProtocolMessage.Rpc(CharacterManagerClass, "RpcEnemyUnitKilled", kRpcRpcEnemyUnitKilled);
    /// <summary>Client orders its unit to move: position (vector).</summary>
    public static readonly ProtocolMessage CmdGoToClickedPosition = ProtocolMessage.Command(CharacterClass, "CmdGoToClickedPosition", kCmdCmdGoToClickedPosition);
    /// <summary>The unit's castle: attackPosition (vector), castleId (packed int).</summary>
    public static readonly ProtocolMessage RpcSetClosestCastle = ProtocolMessage.Rpc(CharacterClass, "RpcSetClosestCastle", kRpcRpcSetClosestCastle);
    /// <summary>The unit's target: netID (network id).</summary>
    public static readonly ProtocolMessage RpcSetCurrentTarget = ProtocolMessage.Rpc(CharacterClass, "RpcSetCurrentTarget", kRpcRpcSetCurrentTarget);
    /// <summary>The unit's mode: newDestination (packed int, 0 to 4).</summary>
    public static readonly ProtocolMessage RpcChangeDestination = ProtocolMessage.Rpc(CharacterClass, "RpcChangeDestination", kRpcRpcChangeDestination);
    /// <summary>An animation-controller flag: animation (string), state (bool).</summary>
    public static readonly ProtocolMessage RpcSetAnimation = ProtocolMessage.Rpc(CharacterClass, "RpcSetAnimation", kRpcRpcSetAnimation);
    /// <summary>A move order ends: no payload.</summary>
    public static readonly ProtocolMessage RpcResumeAgent = ProtocolMessage.Rpc(CharacterClass, "RpcResumeAgent", kRpcRpcResumeAgent);
    /// <summary>An archer of the client shoots: rotation.</summary>
    public static readonly ProtocolMessage CmdShoot = ProtocolMessage.Command(ArcherClass, "CmdShoot", kCmdCmdShoot);
    /// <summary>The arrow of the last shot: arrow (object reference).</summary>
    public static readonly ProtocolMessage RpcAssignArrow = ProtocolMessage.Rpc(ArcherClass, "RpcAssignArrow", kRpcRpcAssignArrow);
    /// <summary>The battle is over: player1Castle, player2Castle, duration (floats), player1kills, player2kills (packed ints).</summary>
    public static readonly ProtocolMessage RpcEndBattle = ProtocolMessage.Rpc(GameManagerClass, "RpcEndBattle", kRpcRpcEndBattle);
    /// <summary>
    /// A castle's lives on the host, on the player object whose child the castle is: castleId (packed int, the
    /// castle's name), lives (float, not negative). Sent when they change, at most every 0.1 s per castle, at once when it falls.
    /// </summary>
    public static readonly ProtocolMessage RpcSetCastleLives = ProtocolMessage.Rpc(GameManagerClass, "RpcSetCastleLives", kRpcRpcSetCastleLives);

    /// <summary>Every message, grouped by class in registration order.</summary>
    public static readonly IReadOnlyList<ProtocolMessage> All = new[]
    {
        CmdSpawnUnit, CmdEnemyUnitKilled, CmdSpawnExplosion, RpcAddTags, RpcEnemyUnitKilled,
        CmdGoToClickedPosition, RpcSetClosestCastle, RpcSetCurrentTarget, RpcChangeDestination, RpcSetAnimation, RpcResumeAgent,
        CmdShoot, RpcAssignArrow,
        RpcEndBattle, RpcSetCastleLives,
    };

    /// <summary>The messages a class declares, in its registration order.</summary>
    public static IEnumerable<ProtocolMessage> Of(string className) => All.Where(m => m.ClassName == className);

    /// <summary>The message with that name, or null.</summary>
    public static ProtocolMessage? Named(string name) => All.FirstOrDefault(m => m.Name == name);
}
