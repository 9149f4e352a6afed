global using DrillSide = TwinKeeps.Tests.Networking.NetSide<TwinKeeps.Game.Tests.Multiplayer.DrillManager>;
