namespace HeritageTour.Walkthrough;

/// <summary>How <see cref="PlayerController"/> shows the player.</summary>
public enum PlayerControlMode
{
    FirstPerson = 0,
    ThirdPerson = 1,
}
