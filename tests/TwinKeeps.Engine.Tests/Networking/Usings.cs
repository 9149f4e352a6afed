global using NetSide = TwinKeeps.TestSupport.Networking.NetSide<TwinKeeps.Engine.Tests.Networking.Probe>;
