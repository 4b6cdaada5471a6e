using Ironvale.Platform.Network;
using Ironvale.Platform.UI;

namespace Brennic.Ironvale;

/// <summary>
/// An objective of a search-and-destroy level. Attackers (adjusted team 1) standing at the site
/// alone arm a bomb; once armed it explodes after <see cref="explodeTime"/> unless defenders
/// (adjusted team 2) standing there alone bring the arming back below 0 first. Only the master
/// advances the site; the others take its state from the stream and only show it.
/// </summary>
public class BombSite : NetworkBehaviour, IStreamObserver, IBombSiteState
{
    public string siteName = "";
    public float radius = 2.0f;
    public float armTime = 20.0f;
    public float deffuseTime = 10.0f;
    public float explodeTime = 30.0f;
    public GameObject? bombModel;
    public GameObject? baseModel;
    public GameObject? destroyedModel;
    public Image? armingProgBar;
    public Image? explosionProgBar;

    public float ArmProgression { get; private set; }
    public float ExplodeProgression { get; private set; }
    public bool IsArmed { get; private set; }
    /// <summary>The site has exploded (not the engine's removal of the component, which it hides).</summary>
    public new bool IsDestroyed { get; private set; }

    private float playerUpdateTimer;
    private List<NetworkPlayer> players = new();

    public float Radius => radius;

    private bool IsMaster => IsMine;

    protected override void Start()
    {
        players = new List<NetworkPlayer>();
        if (bombModel != null) bombModel.SetActive(false);
        if (destroyedModel != null) destroyedModel.SetActive(false);
    }

    protected override void Update()
    {
        UpdatePlayers();
        CheckPlayersInRadius();
        UpdatePresentation();
    }

    private void UpdatePlayers()
    {
        if (Time.time < playerUpdateTimer || IsDestroyed) return;
        playerUpdateTimer = Time.time + 5f;
        var soldiers = FindObjectsOfType<NetworkPlayer>();
        if (soldiers.Length > 0) players = soldiers.ToList();
    }

    /// <summary>Master: arming, defusing and the countdown for the soldiers at the site.</summary>
    public void CheckPlayersInRadius()
    {
        var rules = GameMode.Instance;
        if (rules == null || !rules.RoundInProgress || IsDestroyed || !IsMaster) return;
        players.RemoveAll(p => p == null);
        // No soldier at all: nothing moves, not even an armed bomb's countdown.
        if (players.Count == 0) return;

        int a = 0, b = 0;
        var here = transform.position;
        foreach (var soldier in players)
        {
            if (Vector3.Distance(soldier.transform.position, here) >= radius) continue;
            // A soldier that came in while its participant could not spawn arms and defuses nothing.
            if (!rules.Counts(soldier)) continue;
            var handler = GameMode.HandlerOf(soldier);
            if (handler == null) continue;
            int side = rules.GetAdjustedTeamNumber(handler.Team);
            if (side == 1) a++;
            else if (side == 2) b++;
        }

        float dt = Time.deltaTime;
        if (a > 0 && b == 0 && !IsArmed)
        {
            ArmProgression += 100f / armTime * dt;
            if (ArmProgression >= 100f)
            {
                ArmProgression = 100f;
                IsArmed = true;
                SendStateChanged();
            }
        }
        else if (a == 0 && b > 0 && ArmProgression > 0f)
        {
            ArmProgression -= 100f / deffuseTime * dt;
            if (ArmProgression < 0f)
            {
                // The rules hear of the defusal while the bomb still reads armed.
                if (IsArmed) SendStateChanged();
                IsArmed = false;
                ArmProgression = 0f;
                ExplodeProgression = 0f;
            }
        }

        if (IsArmed)
        {
            ExplodeProgression += 100f / explodeTime * dt;
            if (ExplodeProgression >= 100f)
            {
                ExplodeProgression = 100f;
                IsArmed = false;
                IsDestroyed = true;
                SendStateChanged();
            }
        }
    }

    private void SendStateChanged() => networkView?.RPC("RpcBombStateChanged", RpcTarget.All);

    [NetworkRpc]
    public void RpcBombStateChanged(NetworkMessageInfo info)
    {
        if (!GameMode.IsFromMaster(info)) return;
        GameMode.Instance?.LevelObjectiveChanged();
    }

    private void UpdatePresentation()
    {
        if (bombModel != null) bombModel.SetActive(IsArmed);
        if (baseModel != null) baseModel.SetActive(!IsDestroyed);
        if (destroyedModel != null) destroyedModel.SetActive(IsDestroyed);

        if (IsDestroyed)
        {
            ShowBar(armingProgBar, 0f);
            ShowBar(explosionProgBar, 0f);
        }
        else if (IsArmed)
        {
            ShowBar(armingProgBar, 0f);
            ShowBar(explosionProgBar, ExplodeProgression);
        }
        else
        {
            ShowBar(explosionProgBar, 0f);
            ShowBar(armingProgBar, ArmProgression);
        }
    }

    /// <summary>A bar shows while its progress is above 0, filled to it; otherwise it is hidden.</summary>
    private static void ShowBar(Image? bar, float progression)
    {
        if (bar == null) return;
        bool show = progression > 0f;
        if (show) bar.fillAmount = progression / 100f;
        bar.gameObject.SetActive(show);
    }

    public void OnSerializeView(NetworkStream stream, NetworkMessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.SendNext(ArmProgression);
            stream.SendNext(ExplodeProgression);
            stream.SendNext(IsArmed);
            stream.SendNext(IsDestroyed);
            return;
        }
        float arm = stream.ReceiveNext<float>();
        float explode = stream.ReceiveNext<float>();
        bool armed = stream.ReceiveNext<bool>();
        bool destroyed = stream.ReceiveNext<bool>();
        // A destroyed site stays destroyed, and only a state the site can be in is taken.
        if (IsDestroyed || (armed && destroyed)) return;
        ArmProgression = Clamp(arm);
        ExplodeProgression = Clamp(explode);
        IsArmed = armed;
        IsDestroyed = destroyed;
    }

    private static float Clamp(float value) => float.IsFinite(value) ? Math.Clamp(value, 0f, 100f) : 0f;
}
