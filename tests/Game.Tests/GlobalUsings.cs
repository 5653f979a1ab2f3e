global using ZV.Platform;
global using ZV.Game.Framework;
