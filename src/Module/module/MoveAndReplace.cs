using System.Collections;
using Engine;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Tasks;
using Engine.UI;

namespace Script.Module.DanMu;

/// <summary>
/// A small prop of the scan hint: the phone picture (child "phonepicture") swings between x = -80 and x = 80 at
/// <see cref="_Speed"/> units a second, and the picture of the child "showpictore" shows the next of its icons each
/// time <see cref="HideAndShow"/> runs. Its timed tasks stop when it is disabled.
/// </summary>
public sealed class MoveAndReplace : Behaviour
{
    public const string ShowPictureName = "showpictore";
    public const string PhonePictureName = "phonepicture";

    public const float _Wait = 0.3f;
    public const int _Timer = 2;
    public const int _MoveY = -273;
    public const int moveXMax = 80;

    public Image? _ShowPicture;
    public Image? _PhonePicture;
    public int _Speed = 180;
    public float _MTime;
    public List<string>? _UiPicture;
    public int _Index = -1;
    public Vector2 _RightVector;
    public Vector2 _LeftVector;
    public bool _IsRightMove = true;
    public bool _IsRLeftMove;
    public bool changeDirection = true;

    protected override void Start()
    {
        _UiPicture = [MoveAndReplacePictures.Square, MoveAndReplacePictures.Beach];
        _RightVector = new Vector2(80f, 0f);
        _LeftVector = new Vector2(-80f, 0f);
        _ShowPicture = ChildImage(ShowPictureName);
        _PhonePicture = ChildImage(PhonePictureName);
    }

    protected override void Update()
    {
        var deltaTime = Time.deltaTime;
        _MTime += deltaTime;
        if (_PhonePicture.IsAbsent())
            return;
        var phone = _PhonePicture.transform;
        if (_IsRightMove)
        {
            phone.localPosition = Vector3.MoveTowards(phone.localPosition, new Vector3(_RightVector.x, _RightVector.y, 0f), deltaTime * _Speed);
            if (MathF.Abs(phone.localPosition.x) >= moveXMax)
            {
                _IsRightMove = false;
                _IsRLeftMove = true;
            }
        }
        if (_IsRLeftMove)
        {
            phone.localPosition = Vector3.MoveTowards(phone.localPosition, new Vector3(_LeftVector.x, _LeftVector.y, 0f), deltaTime * _Speed);
            if (MathF.Abs(phone.localPosition.x) >= moveXMax)
            {
                _IsRightMove = true;
                _IsRLeftMove = false;
            }
        }
    }

    /// <summary>After <see cref="_Wait"/> seconds shows the picture and puts the next icon of the cycle in it.</summary>
    public IEnumerator HideAndShow()
    {
        yield return new WaitSeconds(_Wait);
        if (_ShowPicture.IsAbsent() || _UiPicture is not { Count: > 0 })
        {
            Log.Warning($"MoveAndReplace on '{name}': no picture '{ShowPictureName}' to show icons in");
            yield break;
        }
        _ShowPicture.sceneObject.SetActive(true);
        _Index = (_Index + 1) % _UiPicture.Count;
        var path = _UiPicture[_Index];
        var icon = BuiltinResources.Load<Sprite>(path);
        if (icon is null)
            Log.Warning($"MoveAndReplace on '{name}': no picture resource '{path}'");
        _ShowPicture.sprite = icon;
    }

    /// <summary>Runs <see cref="HideAndShow"/> as a timed task of this prop, so disabling the prop stops it.</summary>
    public TimedTask StartHideAndShow() => StartTask(HideAndShow());

    protected override void OnDisable() => StopAllTasks();

    private Image? ChildImage(string childName)
    {
        var image = transform.Find(childName)?.sceneObject.GetComponent<Image>();
        if (image.IsAbsent())
        {
            Log.Warning($"MoveAndReplace on '{name}': no image child '{childName}'");
            return null;
        }
        return image;
    }
}
