namespace Sawdust.Game.Tutorial;

/// <summary>The tutorial's part of the save record.</summary>
public sealed class TutorialData
{
    public ETutorialStage Stage = ETutorialStage.Stage1_DepositItems;
}
