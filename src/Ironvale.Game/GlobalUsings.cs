global using System.Numerics;
global using Ironvale.Platform.Engine;
global using Ironvale.Platform.Settings;
