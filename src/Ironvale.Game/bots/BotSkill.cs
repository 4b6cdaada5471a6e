namespace Brennic.Ironvale;

/// <summary>How well a bot plays: how fast it reacts, how well it aims and how far it sees.</summary>
public enum BotSkill
{
    Easy,
    Normal,
    Hard,
}
