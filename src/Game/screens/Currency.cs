/// <summary>The coin counter: the player's gold in a corner of the screen, with its enter, exit and gain animations.</summary>
public class Currency : Component
{
    public Animator? anim;
    public TextLabel? coinText;

    /// <summary>Shows the profile's gold as a plain decimal number.</summary>
    public void SetCoinText() => ShowAmount(UIManager.Instance.Gold);

    public void PlayCoin() => anim?.Play("GainCoin");

    internal void ShowAmount(int gold)
    {
        if (coinText != null)
        {
            coinText.Text = gold.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
