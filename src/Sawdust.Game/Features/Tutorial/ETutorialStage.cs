/*
 * Orders the tutorial steps kept in the save record.
 */
namespace Sawdust.Game.Tutorial;

public enum ETutorialStage
{
    Null = 0,
    Stage1_DepositItems = 1,
    Stage2_StartGame = 2,
    Stage3_ClaimGoal = 3,
    Stage4_BuyWeapon = 4,
    /// <summary>
    /// Stays highest, since guiding runs only strictly between Null and this.
    /// </summary>
    Complete = 1000,
}
