namespace Brennic.Ironvale;

// Stand-in until the AI lands: the skill levels a room can ask for.
public enum BotSkill { Easy, Normal, Hard }
