using Quibbet.Engine;

namespace Quibbet.Game.Frontend;

/// <summary>Opened from the title on a locked character: it shows the sibling app that unlocks it and sends the player to its store page.</summary>
public sealed class AppJumpDialog : UIDialog
{
    public delegate void _OnBtnInstall(int idx);

    /// <summary>The locked character the dialog is about; the title sets it right after creation.</summary>
    public DataManager.Shark sharkIndex;

    public Image? mBgImage;
    public Image? mBtnImage;
    public Image? mIconItem;

    /// <summary>The owner's install handler, called with the character's index.</summary>
    public _OnBtnInstall OnBtnInstall = static _ => { };

    protected override void Start()
    {
        base.Start();
        ChangeBgImage();
        ChangeButtonImage();
    }

    public void Init()
    {
        ChangeBgImage();
        ChangeButtonImage();
    }

    /// <summary>Background and item icon of the character's sibling app.</summary>
    internal static (string? Background, string? Icon) ArtworkOf(DataManager.Shark shark) => shark switch
    {
        DataManager.Shark.SHARK_FATHER => ("popup_sibling1", null),
        DataManager.Shark.SHARK_MOTHER => ("popup_common", "popup_item_sibling2"),
        DataManager.Shark.SHARK_GRANDFA => ("popup_sibling3", null),
        DataManager.Shark.SHARK_GRANDMO => ("popup_common", "popup_item_sibling4"),
        _ => (null, null),
    };

    public void ChangeBgImage()
    {
        if (mBgImage == null || mIconItem == null) return;
        var (background, icon) = ArtworkOf(sharkIndex);
        if (background != null)
        {
            var language = DataManager.instance.isKorean() ? "kr" : "en";
            var sprite = Resources.Load<Sprite>("Img/" + background + "_" + language);
            if (sprite != null) mBgImage.sprite = sprite;
        }
        if (icon == null)
        {
            mIconItem.sceneObject.SetActive(false);
            return;
        }
        var iconSprite = Resources.Load<Sprite>("Img/" + icon);
        if (iconSprite == null) return;
        mIconItem.sceneObject.SetActive(true);
        mIconItem.sprite = iconSprite;
    }

    public void ChangeButtonImage()
    {
        if (mBtnImage == null || !DataManager.instance.isKorean()) return;
        var sprite = Resources.Load<Sprite>("Img/button_kr");
        if (sprite != null) mBtnImage.sprite = sprite;
    }

    public void OnClickedInstall()
    {
        OnBtnInstall?.Invoke((int)sharkIndex);
        CloseDialog();
    }

    public void SetSharkIndex(DataManager.Shark shark) => sharkIndex = shark;
}
