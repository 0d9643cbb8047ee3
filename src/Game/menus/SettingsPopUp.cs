/*
 * Two switches flip the sound and music flags kept in the save, and closing only deactivates the
 * popup's node. The popup holds no on/off state of its own: each flip ends in UI_Update, which
 * picks both pictures from the save again.
 */
using Game.State;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Ui;

namespace Game.Menus;

/// <summary>The sound settings popup: a switch for sound effects, one for music, and close.</summary>
public sealed class SettingsPopUp : Component
{
    /// <summary>
    /// The order is fixed by UI_Update: 0 sound on, 1 sound off, 2 music on, 3 music off.
    /// </summary>
    public required Sprite[] btnImgList;
    public required ImageWidget soundImg;
    public required ImageWidget musicImg;

    private SoundController? soundController;

    protected override void OnCreated() => soundController = Find<SoundController>();

    protected override void OnBegin() => UI_Update();

    public void UI_Update()
    {
        soundImg.OverrideSprite = Picture(Save.SoundOn ? 0 : 1);
        musicImg.OverrideSprite = Picture(Save.MusicOn ? 2 : 3);
    }

    public void SoundBtnClick()
    {
        bool on = Save.SoundOn;
        Log("sound == " + (on ? "True" : "False"));
        Save.SoundOn = !on;
        soundController?.ButtonClickPlay();
        UI_Update();
    }

    public void MusicBtnClick()
    {
        soundController?.ButtonClickPlay();
        Save.MusicOn = !Save.MusicOn;
        soundController?.MusicSwitched();
        UI_Update();
    }

    public void CloseBtnClick()
    {
        soundController?.ButtonClickPlay();
        Node.SetActive(false);
    }

    private Progress Save => Progress.Of(Engine);

    /// <summary>
    /// A list too short for the index gives null, so the override is cleared instead of the lookup
    /// throwing.
    /// </summary>
    private Sprite? Picture(int index) => index < btnImgList.Length ? btnImgList[index] : null;
}
