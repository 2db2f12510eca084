using Knockabout.Engine.Audio;
using Knockabout.Engine.Core;
using Knockabout.Engine.UI;
using Knockabout.Game.Data;

namespace Knockabout.Game.Menus;

/// <summary>
/// An answer of the rating prompt. Either answer ends the main menu's rating-prompt schedule; the rating
/// answer (<see cref="rewarded"/>) also opens the game's store page, when it has one, and offers a free gift
/// of 250 gems, which a player receives once.
/// </summary>
public sealed class SendFeedbackBtn : Behaviour
{
    public const int FreeGift = 250;
    public const string FreeGiftMessage = "RECEIVED 250 GEMS FOR FREE!\nTHANK YOU FOR RATING OUR GAME! (◕‿◕)";
    /// <summary>The value of <see cref="GameData.feedbackSent"/> once the prompt has been answered; nothing resets it.</summary>
    public const int Answered = 100;

    public Button? btn;
    public GameData? gameData;
    /// <summary>The claim button of the free gift.</summary>
    public Button? freegiftClaimBtn;
    /// <summary>This answer leads to the rating page and the gift.</summary>
    public bool rewarded;

    protected override void Start()
    {
        btn = GetComponent<Button>();
        gameData = MenuLookup.FindGameData();
        if (btn != null) btn.OnClick += SendFeedback;
        if (freegiftClaimBtn != null) freegiftClaimBtn.OnClick += ClaimFreegift;
    }

    public void SendFeedback()
    {
        if (gameData == null) return;
        if (rewarded)
        {
            if (gameData.links.Rate.Length > 0) App.Settings.OpenUrl(gameData.links.Rate);
            // The gift is a thank-you for the one rating: the prompt can be opened again, the gift cannot be had again.
            if (gameData.freeGiftClaimed == 0) freegiftClaimBtn?.GameObject.SetActive(true);
        }
        gameData.feedbackSent = Answered;
        gameData.SaveGame();
    }

    public void ClaimFreegift()
    {
        if (gameData == null || gameData.freeGiftClaimed != 0) return;
        MenuLookup.FindMessageCanvas()?.NotiNormal(FreeGiftMessage);
        gameData.gemCount = (int)Math.Min((long)gameData.gemCount + FreeGift, int.MaxValue);
        gameData.freeGiftClaimed = 1;
        // Saved at once: the prompt is answered for good, so a gift lost to a quit could never be claimed again.
        gameData.SaveGame();
        if (gameData.notification.Length > 2) gameData.GetComponent<AudioSource>()?.PlayOneShot(gameData.notification[2]);
        freegiftClaimBtn?.GameObject.SetActive(false);
    }
}
