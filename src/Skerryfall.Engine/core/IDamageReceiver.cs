namespace Skerryfall.Engine.Core;

/// <summary>Receives the damage message "TakeDamage" with one integer.</summary>
public interface IDamageReceiver
{
    void TakeDamage(int amount);
}
