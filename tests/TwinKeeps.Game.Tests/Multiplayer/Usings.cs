global using HandSide = TwinKeeps.TestSupport.Networking.NetSide<TwinKeeps.Game.Multiplayer.CharacterManagerMultiplayer>;
global using UnitSide = TwinKeeps.TestSupport.Networking.NetSide<TwinKeeps.Game.Multiplayer.CharacterMultiplayer>;
