/*
 * Animates the rects and graphics of UI elements below the animator, alongside the bone pose.
 * BindUi maps the clips' UI curves to bone indices and reads the elements' starting values; it
 * needs _bones filled. PoseUi then samples each contributing layer into _uiLayer, blends in a
 * cross-fade destination from _uiSample, merges the result into _uiFinal and writes it out. Masks
 * beside the value arrays record the animated channels, so the others on an element are not
 * written.
 */
using Phalanx.Platform.UI;

namespace Phalanx.Platform.Animation;

public sealed partial class Animator
{
    // UI elements below the animator, by bone index: the clips' UI keys drive their rect and graphic.
    private RectTransform?[] _uiRects = Array.Empty<RectTransform?>();
    private Graphic?[] _uiGraphics = Array.Empty<Graphic?>();
    /// <summary>
    /// Values read at binding, used for channels that a state's clip does not animate.
    /// </summary>
    private UiValues[] _uiDefault = Array.Empty<UiValues>();
    private UiValues[] _uiFinal = Array.Empty<UiValues>();
    private UiValues[] _uiLayer = Array.Empty<UiValues>();
    private UiValues[] _uiSample = Array.Empty<UiValues>();
    private UiChannels[] _uiFinalMask = Array.Empty<UiChannels>();
    private UiChannels[] _uiLayerMask = Array.Empty<UiChannels>();
    private UiChannels[] _uiSampleMask = Array.Empty<UiChannels>();
    /// <summary>
    /// Indexed by layer, state and curve; the entry is the target's bone index, or -1 when the
    /// curve's path is not among the bound paths.
    /// </summary>
    private int[][][] _uiCurveBones = Array.Empty<int[][]>();
    private bool _animatesUi;

    /// <summary>Resolves the UI targets of every state's UI curves; called at the end of binding.</summary>
    private void BindUi(string[] paths)
    {
        var layers = controller!.layers;
        _animatesUi = false;
        _uiCurveBones = new int[layers.Count][][];
        for (var l = 0; l < layers.Count; l++)
        {
            var states = layers[l].states;
            _uiCurveBones[l] = new int[states.Count][];
            for (var s = 0; s < states.Count; s++)
            {
                var curves = states[s].clip?.BakedUi ?? Array.Empty<BakedUiCurve>();
                var bones = new int[curves.Length];
                for (var c = 0; c < curves.Length; c++)
                {
                    // An unknown path yields -1, which sampling skips. With paths "A" and "A/B", a
                    // curve on "A/B" gets 1.
                    bones[c] = Array.IndexOf(paths, curves[c].Path);
                }
                _uiCurveBones[l][s] = bones;
                _animatesUi |= curves.Length > 0;
            }
        }
        // Without any UI curve the arrays stay empty and PoseUi returns at once, so animators with
        // no UI animation skip the component lookups.
        var n = _animatesUi ? paths.Length : 0;
        _uiRects = new RectTransform?[n];
        _uiGraphics = new Graphic?[n];
        _uiDefault = new UiValues[n];
        _uiFinal = new UiValues[n];
        _uiLayer = new UiValues[n];
        _uiSample = new UiValues[n];
        _uiFinalMask = new UiChannels[n];
        _uiLayerMask = new UiChannels[n];
        _uiSampleMask = new UiChannels[n];
        for (var i = 0; i < n; i++)
        {
            var go = _bones[i]?.GameObject;
            _uiRects[i] = go?.GetComponent<RectTransform>();
            _uiGraphics[i] = go?.GetComponent<Graphic>();
            // The element's values at this moment become its defaults, so binding again while a
            // clip has changed them takes over the changed values.
            _uiDefault[i] = UiValues.Read(_uiRects[i], _uiGraphics[i]);
        }
    }

    private void PoseUi()
    {
        if (!_animatesUi)
        {
            return;
        }
        var n = _uiRects.Length;
        var layers = controller!.layers;
        for (var l = 0; l < _layerCount; l++)
        {
            ref var ls = ref Layer(l);
            // As with bones, the base layer is processed at any weight because it seeds _uiFinal,
            // and higher layers without weight are skipped.
            if (l > 0 && ls.Weight <= 0f)
            {
                continue;
            }
            var states = layers[l].states;
            SampleUiState(_uiLayer, _uiLayerMask, states[ls.Current], _uiCurveBones[l][ls.Current], ls.CurTime);
            if (ls.Next >= 0)
            {
                SampleUiState(_uiSample, _uiSampleMask, states[ls.Next], _uiCurveBones[l][ls.Next], ls.NextTime);
                var w = Mathx.Clamp01(ls.Progress);
                for (var i = 0; i < n; i++)
                {
                    // All channels are blended, animated or not. One that neither state drives
                    // holds the default on both sides, and its mask bit stays clear.
                    _uiLayer[i] = UiValues.Lerp(_uiLayer[i], _uiSample[i], w);
                    _uiLayerMask[i] |= _uiSampleMask[i];
                }
            }
            if (l == 0)
            {
                Array.Copy(_uiLayer, _uiFinal, n);
                Array.Copy(_uiLayerMask, _uiFinalMask, n);
                continue;
            }
            // Higher layers override only the channels their clips animate.
            for (var i = 0; i < n; i++)
            {
                var m = _uiLayerMask[i];
                if (m != UiChannels.None)
                {
                    // Lerp mixes the whole value, so Take then copies back only the masked
                    // channels and the rest keep what the lower layers produced. A size of 100
                    // below, 200 in this layer and weight 0.25 gives 125.
                    var blended = UiValues.Lerp(_uiFinal[i], _uiLayer[i], ls.Weight);
                    Take(ref _uiFinal[i], blended, m);
                    _uiFinalMask[i] |= m;
                }
            }
        }
        for (var i = 0; i < n; i++)
        {
            var m = _uiFinalMask[i];
            // Elements no contributing clip touched are not written, which leaves changes made by
            // other code in place.
            if (m != UiChannels.None)
            {
                Write(_uiRects[i], _uiGraphics[i], _uiFinal[i], m);
            }
        }
    }

    private void SampleUiState(UiValues[] into, UiChannels[] mask, AnimatorState state, int[] curveBones, float normalizedTime)
    {
        var n = into.Length;
        // Starting from the defaults gives channels without a curve a defined value to blend with.
        // The mask is cleared because the array still holds the previous sample's bits.
        Array.Copy(_uiDefault, into, n);
        Array.Clear(mask, 0, n);
        var clip = state.clip;
        if (clip is null)
        {
            return;
        }
        var t = ClipTime(state, clip, normalizedTime);
        var curves = clip.BakedUi;
        for (var c = 0; c < curves.Length; c++)
        {
            var b = curveBones[c];
            if (b >= 0)
            {
                // Sample changes the entry in place and returns the channels it set, so separate
                // curves for one element add up.
                mask[b] |= curves[c].Sample(t, ref into[b]);
            }
        }
    }

    /// <summary>
    /// Copies only the channels named in the mask; it is unrelated to the overload that takes a
    /// transition.
    /// </summary>
    private static void Take(ref UiValues into, in UiValues from, UiChannels m)
    {
        if ((m & UiChannels.AnchoredPosition) != 0)
        {
            into.AnchoredPosition = from.AnchoredPosition;
        }
        if ((m & UiChannels.SizeDelta) != 0)
        {
            into.SizeDelta = from.SizeDelta;
        }
        if ((m & UiChannels.Scale) != 0)
        {
            into.Scale = from.Scale;
        }
        // Color includes the alpha in W, so Alpha matters only when Color is absent. With Alpha
        // alone, (1, 0, 0, 1) and a source W of 0.5 become (1, 0, 0, 0.5).
        if ((m & UiChannels.Color) != 0)
        {
            into.Color = from.Color;
        }
        else if ((m & UiChannels.Alpha) != 0)
        {
            into.Color.W = from.Color.W;
        }
    }

    /// <summary>
    /// An element may have a rect, a graphic, both or neither, so the two are checked separately
    /// and channels for a missing one are dropped.
    /// </summary>
    private static void Write(RectTransform? rect, Graphic? graphic, in UiValues v, UiChannels m)
    {
        if (rect is not null)
        {
            if ((m & UiChannels.AnchoredPosition) != 0)
            {
                rect.anchoredPosition = v.AnchoredPosition;
            }
            if ((m & UiChannels.SizeDelta) != 0)
            {
                rect.sizeDelta = v.SizeDelta;
            }
            if ((m & UiChannels.Scale) != 0)
            {
                rect.localScale = v.Scale;
            }
        }
        if (graphic is null)
        {
            return;
        }
        if ((m & UiChannels.Color) != 0)
        {
            graphic.color = v.Color;
        }
        else if ((m & UiChannels.Alpha) != 0)
        {
            // An alpha-only animation leaves the graphic's red, green and blue as they are, so
            // colours set elsewhere survive a fade.
            graphic.color.W = v.Color.W;
        }
    }
}
