global using NetSide = TwinKeeps.Tests.Networking.NetSide<TwinKeeps.Engine.Tests.Networking.Probe>;
