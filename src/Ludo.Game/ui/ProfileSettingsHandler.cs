using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Match;
using Ludo.Game.Player;

namespace Ludo.Game.UI;

/// <summary>
/// The profile editor: the typed name, a large preview of the chosen picture and the grid of
/// built-in avatars, paged six at a time by the arrows or a sideways swipe over the grid.
/// </summary>
public class ProfileSettingsHandler : Behaviour
{
    public const int PageSize = 6;
    public const int LastPage = 2;
    public const int MinimumNameLength = 3;

    // Shorter drags are taken as an unsteady tap, not a swipe.
    public const float MinimumSwipe = 60f;

    public GameManager GM = null!;
    public Label? countryLabel;
    public Sprite playerProfilePhoto = null!;
    public Label playerName = null!;
    public string[] availableProfileSprites = [];
    public PlayerDPTemplateHandler[] profileDP = new PlayerDPTemplateHandler[PageSize];
    public int pageNumber;
    public int selectedIndex;
    public SceneObject leftButton = null!;
    public SceneObject rightButton = null!;
    public ScreenManager _screenManager = null!;
    public SceneObject incorrectNameAlert = null!;
    public TextInput inputField = null!;

    /// <summary>One dot per page under the grid; the current one is lit.</summary>
    public Sprite[] pageDots = [];

    /// <summary>Where a swipe may start: the avatar grid's box, centred on the object.</summary>
    public SceneObject? swipeArea;
    public Vector2 swipeAreaSize;

    /// <summary>The caption under the preview, following the typed name.</summary>
    public Label? previewName;

    /// <summary>Title, back control and confirm text differ between a first login and an edit.</summary>
    public Label? titleLabel;
    public SceneObject? backButton;
    public Label? confirmLabel;

    public Color dotOn = Color.White;
    public Color dotOff = new(1, 1, 1, 0.35f);

    protected override void OnEnable()
    {
        incorrectNameAlert.SetActive(false);
        var stored = Scene.Settings.GetString(SettingsKeys.PlayerName);
        if (stored != "")
            inputField.Text = stored;
        else
        {
            inputField.Text = "";
            playerName.Text = "Enter your name";
        }
        ShowName(inputField.Text);
        if (titleLabel != null) titleLabel.Text = GM.isEditMode ? "Edit your profile" : "Create your profile";
        if (confirmLabel != null) confirmLabel.Text = GM.isEditMode ? "Save" : "Let's play!";
        backButton?.SetActive(GM.isEditMode);
    }

    /// <summary>Marks a picture as chosen and opens the grid on the page that holds it.</summary>
    public void OpenOnPicture(int index)
    {
        selectedIndex = Math.Clamp(index, 0, (LastPage + 1) * PageSize - 1);
        ShowPage(selectedIndex / PageSize);
    }

    protected override void Start()
    {
        inputField.Changed += ShowName;
        inputField.Submitted += _ => OnProfileSetup();
        ShowPage(pageNumber);
        if (!GM.isEditMode) profileDP[0].OnPhotoSelect();
    }

    protected override void Update()
    {
        for (var i = 0; i < profileDP.Length; i++) profileDP[i]?.ShowSelected(profileDP[i].index == selectedIndex);
    }

    /// <summary>Grid item i shows avatar page × 6 + i.</summary>
    public void LoadPage(int page)
    {
        for (var i = 0; i < profileDP.Length; i++)
        {
            var item = profileDP[i];
            if (item == null) continue;
            item.index = page * PageSize + i;
            item.pictureSprite.SpriteName = Avatar(item.index);
        }
        for (var d = 0; d < pageDots.Length; d++) pageDots[d].Color = d == page ? dotOn : dotOff;
    }

    public void OnNavigateLeft()
    {
        if (pageNumber > 0) ShowPage(pageNumber - 1);
    }

    public void OnNavigateRight()
    {
        if (pageNumber < LastPage) ShowPage(pageNumber + 1);
    }

    /// <summary>Shows a page with the arrows that lead away from it.</summary>
    private void ShowPage(int page)
    {
        pageNumber = page;
        LoadPage(page);
        leftButton.SetActive(page > 0);
        rightButton.SetActive(page < LastPage);
    }

    public void OnPhotoSelected(int index)
    {
        selectedIndex = index;
        playerProfilePhoto.SpriteName = Avatar(index);
    }

    /// <summary>The confirm control: a name of at least three characters makes the guest profile.</summary>
    public void OnProfileSetup()
    {
        var name = inputField.Text;
        if (name.Length < MinimumNameLength)
        {
            incorrectNameAlert.SetActive(true);
            return;
        }
        var id = Guid.NewGuid();
        _screenManager._sound.ButtonClick();
        Scene.Settings.SetString(SettingsKeys.PlayerName, name);
        GM.GuestSuccessfulCallback(name, selectedIndex, id);
    }

    public void HideInCorrectName() => incorrectNameAlert.SetActive(false);

    /// <summary>The edit-mode back control: the same as the back key, a reload that drops the edit.</summary>
    public void OnBackFromProfile()
    {
        if (GM.isEditMode) _screenManager.OnNavigateToMenu();
    }

    private string Avatar(int index) =>
        availableProfileSprites.Length == 0 ? _screenManager.AvatarSprite(index)
        : availableProfileSprites[Math.Clamp(index, 0, availableProfileSprites.Length - 1)];

    private void ShowName(string text)
    {
        if (previewName != null) previewName.Text = text;
    }

    /// <summary>
    /// Whether a sideways swipe from one point to another may page the grid: it must start on
    /// the grid, travel far enough not to be an unsteady tap, and no warning may be up.
    /// </summary>
    public bool AcceptSwipe(Vector2 from, Vector2 to) =>
        !incorrectNameAlert.ActiveSelf && InSwipeArea(from) && Vector2.Distance(from, to) >= MinimumSwipe;

    private bool InSwipeArea(Vector2 p)
    {
        if (swipeArea == null) return true;
        var c = swipeArea.Position;
        return MathF.Abs(p.X - c.X) <= swipeAreaSize.X / 2 && MathF.Abs(p.Y - c.Y) <= swipeAreaSize.Y / 2;
    }
}
