#version 330

// The film's finishing pass: the scene's picture with its edges smoothed and the glow of its light
// sources laid over it, written over the picture in place. Pictures drawn unlit (photos) are
// masked out by the stencil and keep their pixels; this shader never sees them.
//
// Written for a software GL, where each texture read costs more than all the arithmetic around it
// and both sides of every branch are run: the compiled variant holds only what a film uses
// (SMOOTHING, GLOW: 0 or 1), the picture is read with nine unfiltered fetches of the pixel's 3 x 3
// neighbourhood and nothing else, and the smoothing has no branches.
//
// Smoothing: the luma of the four 2 x 2 means around the pixel gives the direction along an edge
// (as the 2 x 2 means at a pixel's corners do in the usual fast approximate smoothing). Where the
// neighbourhood's contrast is low (flat colour, gentle gradients) the pixel is kept exactly as it
// was; elsewhere it becomes the mean of two points on either side of it along the edge, each read
// bilinearly out of the 3 x 3 it already has, at most a pixel away.
//
// Glow: the blurred light of the emissive surfaces (a quarter of the picture's size) is screened
// over the picture (1 - (1 - a)(1 - b)), which brightens towards white but clips nothing that was
// not already white.
#ifndef SMOOTHING
#define SMOOTHING 1
#endif
#ifndef GLOW
#define GLOW 0
#endif

uniform sampler2D texture0;
uniform sampler2D glowTexture;
uniform vec2 inverseSize;
uniform float glowStrength;

out vec4 finalColor;

// Below this contrast (relative to the brightest of the neighbourhood, or absolute in the dark) a pixel is kept.
const float ContrastRelative = 0.125;
const float ContrastAbsolute = 0.05;
const float ReduceMul = 1.0 / 8.0;
const float ReduceMin = 1.0 / 128.0;

float lumaOf(vec3 c)
{
    return dot(c, vec3(0.299, 0.587, 0.114));
}

void main()
{
    ivec2 p = ivec2(gl_FragCoord.xy);
#if SMOOTHING
    // Rows from the bottom (GL's order): t<column><row>, column and row 0..2, the pixel at 11. At
    // the picture's border the row or column beyond it repeats the border's.
    ivec2 last = textureSize(texture0, 0) - 1;
    ivec2 prev = max(p - 1, ivec2(0));
    ivec2 next = min(p + 1, last);
    vec3 t00 = texelFetch(texture0, ivec2(prev.x, prev.y), 0).rgb;
    vec3 t10 = texelFetch(texture0, ivec2(p.x, prev.y), 0).rgb;
    vec3 t20 = texelFetch(texture0, ivec2(next.x, prev.y), 0).rgb;
    vec3 t01 = texelFetch(texture0, ivec2(prev.x, p.y), 0).rgb;
    vec3 t11 = texelFetch(texture0, p, 0).rgb;
    vec3 t21 = texelFetch(texture0, ivec2(next.x, p.y), 0).rgb;
    vec3 t02 = texelFetch(texture0, ivec2(prev.x, next.y), 0).rgb;
    vec3 t12 = texelFetch(texture0, ivec2(p.x, next.y), 0).rgb;
    vec3 t22 = texelFetch(texture0, ivec2(next.x, next.y), 0).rgb;

    float m = lumaOf(t11);
    float sw = lumaOf(t00 + t10 + t01 + t11) * 0.25;
    float se = lumaOf(t10 + t20 + t11 + t21) * 0.25;
    float nw = lumaOf(t01 + t11 + t02 + t12) * 0.25;
    float ne = lumaOf(t11 + t21 + t12 + t22) * 0.25;
    float lo = min(m, min(min(nw, ne), min(sw, se)));
    float hi = max(m, max(max(nw, ne), max(sw, se)));

    // Along the edge: across the luma gradient of the four means, scaled so that its shorter
    // component is about one, then a third of it at most a pixel each way.
    vec2 dir = vec2(-((nw + ne) - (sw + se)), (nw + sw) - (ne + se));
    float reduce = max((nw + ne + sw + se) * (0.25 * ReduceMul), ReduceMin);
    dir = clamp(dir / (min(abs(dir.x), abs(dir.y)) + reduce), vec2(-3.0), vec2(3.0)) * (1.0 / 3.0);

    // Bilinear weights of the point at +dir over the three columns and rows; the point at -dir
    // takes them mirrored.
    vec3 wx = vec3(max(-dir.x, 0.0), 1.0 - abs(dir.x), max(dir.x, 0.0));
    vec3 wy = vec3(max(-dir.y, 0.0), 1.0 - abs(dir.y), max(dir.y, 0.0));
    vec3 plus = (t00 * wx.x + t10 * wx.y + t20 * wx.z) * wy.x
        + (t01 * wx.x + t11 * wx.y + t21 * wx.z) * wy.y
        + (t02 * wx.x + t12 * wx.y + t22 * wx.z) * wy.z;
    vec3 minus = (t00 * wx.z + t10 * wx.y + t20 * wx.x) * wy.z
        + (t01 * wx.z + t11 * wx.y + t21 * wx.x) * wy.y
        + (t02 * wx.z + t12 * wx.y + t22 * wx.x) * wy.x;
    bool flatArea = hi - lo < max(ContrastAbsolute, hi * ContrastRelative);
    vec3 colour = flatArea ? t11 : 0.5 * (plus + minus);
#else
    vec3 colour = texelFetch(texture0, p, 0).rgb;
#endif
#if GLOW
    vec3 glow = min(texture(glowTexture, gl_FragCoord.xy * inverseSize).rgb * glowStrength, 1.0);
    colour = 1.0 - (1.0 - colour) * (1.0 - glow);
#endif
    finalColor = vec4(colour, 1.0);
}
