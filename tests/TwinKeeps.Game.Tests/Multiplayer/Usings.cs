global using DrillSide = TwinKeeps.TestSupport.Networking.NetSide<TwinKeeps.Game.Tests.Multiplayer.DrillManager>;
