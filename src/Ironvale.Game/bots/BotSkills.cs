namespace Brennic.Ironvale;

/// <summary>The names of the bot skills as players type them ("easy", "normal", "hard"), and what each skill means.</summary>
public static class BotSkills
{
    /// <summary>Reads a skill name, ignoring case and surrounding spaces; false for anything else.</summary>
    public static bool TryParse(string? text, out BotSkill skill)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "easy": skill = BotSkill.Easy; return true;
            case "normal": skill = BotSkill.Normal; return true;
            case "hard": skill = BotSkill.Hard; return true;
            default: skill = BotSkill.Normal; return false;
        }
    }

    /// <summary>The skill a name stands for, or null when it names none.</summary>
    public static BotSkill? Parse(string? text) => TryParse(text, out var skill) ? skill : null;

    /// <summary>The lower-case name of a skill, as <see cref="TryParse"/> reads it.</summary>
    public static string Name(BotSkill skill) => skill switch
    {
        BotSkill.Easy => "easy",
        BotSkill.Hard => "hard",
        _ => "normal",
    };

    /// <summary>The numbers behind a skill.</summary>
    public static BotSkillProfile Profile(BotSkill skill) => skill switch
    {
        BotSkill.Easy => BotSkillProfile.Easy,
        BotSkill.Hard => BotSkillProfile.Hard,
        _ => BotSkillProfile.Normal,
    };
}
