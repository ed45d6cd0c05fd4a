Shader "UI/GrayUI"
{
    // Greys a UI widget out: the sampled colour times the vertex colour, turned to its luminance.
    Properties
    {
        _MainTex ("Sprite Texture", 2D) = "white" {}
        _Color ("Tint", Color) = (1,1,1,1)
        _ClipRect ("Clip Rect", Vector) = (-32767, -32767, 32767, 32767)
    }
    // effect: grayscale
    // luminance: 0.299, 0.587, 0.114
}
