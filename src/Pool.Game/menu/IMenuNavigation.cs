namespace Pool.Game.Menu;

/// <summary>What the menu's panels may ask of the menu itself.</summary>
public interface IMenuNavigation
{
    /// <summary>Starts the basic shooting tutorial.</summary>
    void playTutorial();
}
