/*
 * Declares two behaviours that add nothing to Behaviour, and a holder for a skill id.
 */
using Kestro;

namespace TestMain;

public class HurtManager : Behaviour;

public class TestManager : Behaviour;

public class SkillInfo(int skillId)
{
    public int SkillId = skillId;
}
