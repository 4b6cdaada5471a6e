using Brennic.Ironvale;
using Ironvale.Platform.Engine;

namespace Ironvale.Game.Tests.Match;

/// <summary>Keeps the start record a locally created copy received.</summary>
public sealed class InitRecorder : Behaviour
{
    public InitData? Data;

    public void Init(InitData data) => Data = data;
}
