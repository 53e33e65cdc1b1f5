/*
 * Chooses the camera source, then builds the picture behind the model and the notice in front of
 * it, and hands both to a new CameraCtl. The picture gets its own canvas because it must be drawn
 * before the scene, while the notice goes on the screen canvas passed in. Nothing here starts a
 * camera.
 */
using System.Numerics;
using Vantorelle.Engine;
using Vantorelle.Viewer.Render;
using Color = Vantorelle.Engine.Color;

namespace Vantorelle.Viewer.Scenes;

/// <summary>
/// The live camera backdrop: a canvas drawn behind the model with the full-window picture
/// "CameraImage", its controller, and a short notice for "no camera". The camera source is the
/// setting "VANTORELLE_CAMERA": "test-pattern", "none", or (default) the system's video devices.
/// </summary>
internal static class BackdropBuilder
{
    public const string CameraVariable = "VANTORELLE_CAMERA";

    public static BackdropParts Build(RectTransform screenCanvas, Camera mainCamera)
    {
        var setting = Environment.GetEnvironmentVariable(CameraVariable);
        // The provider is static, so one chosen earlier is kept when the variable is unset or
        // empty; a non-empty value replaces it on each build.
        if (!WebCamTexture.ProviderChosen || !string.IsNullOrEmpty(setting)) WebCamTexture.Provider = WebCamProviders.FromSetting(setting);

        var go = new GameObject("BackdropCanvas") { layer = EventSystem.UILayer };
        var canvas = go.AddComponent<Canvas>();
        canvas.drawBehindScene = true;
        // Reuses the RectTransform if adding the Canvas already brought one.
        var rt = go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
        var img = SceneUi.Node("CameraImage", rt).gameObject.AddComponent<RawImage>();
        img.raycastTarget = false;
        SceneUi.Place(img.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(16, 16), new Vector2(0.5f, 0.5f));
        // The picture starts hidden, and its 16 by 16 size is only a starting value.
        img.gameObject.SetActive(false);

        var box = SceneUi.Panel("CameraNotice", screenCanvas, new Color(0.05f, 0.06f, 0.07f, 0.92f));
        // The bottom edge sits 64 + 150 = 214 above the canvas's bottom, centred, which keeps the
        // notice clear of the toolbar row.
        SceneUi.Place(box, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, ViewerScene.ToolbarHeight + 150), new Vector2(320, 40), new Vector2(0.5f, 0));
        if (box.GetComponent<Image>() is { } bi) bi.raycastTarget = false;
        var notice = SceneUi.Label("Text", box, CameraCtl.NoCameraText, 16, Color.white, TextAnchor.MiddleCenter);
        SceneUi.Stretch(notice.rectTransform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero);

        var ctl = new GameObject("CameraCtl").AddComponent<CameraCtl>();
        ctl.useCameraImg = img;
        ctl.notice = notice;
        ctl.noticeRoot = box.gameObject;
        ctl.sceneCamera = mainCamera;
        return new BackdropParts(go, img, ctl);
    }
}

public sealed record BackdropParts(GameObject Canvas, RawImage Image, CameraCtl Controller);
