#version 330

// The film's finished picture as planar YUV 4:2:0 (BT.709, limited range) for the encoder, packed
// four bytes a texel into a target a quarter of the picture's width and one and a half times its
// height: texel row r holds bytes [r * width, (r + 1) * width) of the Y plane, then the U plane, then
// the V plane, two chroma rows to a texel row. glReadPixels hands row 0 first, so the rows are
// written top of the picture first and the bytes come back in the encoder's order, unflipped.
// Compiled twice: as it is for the Y plane's rows, with CHROMA defined for the U and V planes' rows
// (the software GL runs both sides of a branch, so one program for all rows paid for both).
uniform sampler2D texture0;   // the finished picture; GL keeps its rows bottom-up; sampled bilinearly
uniform ivec2 pictureSize;

out vec4 finalColor;

const vec3 lumaWeights = vec3(0.2126, 0.7152, 0.0722);

void main()
{
    ivec2 texel = ivec2(gl_FragCoord.xy);
    int x = 4 * texel.x;
    vec4 levels;
#ifndef CHROMA
    int y = pictureSize.y - 1 - texel.y;
    for (int k = 0; k < 4; k++)
    {
        levels[k] = 16.0 + 219.0 * dot(texelFetch(texture0, ivec2(x + k, y), 0).rgb, lumaWeights);
    }
#else
    int quarter = pictureSize.y / 4;
    int row = texel.y - pictureSize.y;
    bool v = row >= quarter;
    row -= v ? quarter : 0;
    int chromaWidth = pictureSize.x / 2;
    bool second = x >= chromaWidth;
    int cy = 2 * row + (second ? 1 : 0);
    int cx = second ? x - chromaWidth : x;
    // Each sample is the mean of its 2 x 2 block: sampled bilinearly at the block's centre, where
    // the four texels weigh a quarter each, one fetch instead of four.
    vec2 step = vec2(2.0, 0.0) / vec2(pictureSize);
    vec2 centre = vec2(2 * cx + 1, pictureSize.y - 1 - 2 * cy) / vec2(pictureSize);
    for (int k = 0; k < 4; k++)
    {
        vec3 c = texture(texture0, centre + float(k) * step).rgb;
        float luma = dot(c, lumaWeights);
        levels[k] = v ? 128.0 + 224.0 * (c.r - luma) / 1.5748 : 128.0 + 224.0 * (c.b - luma) / 1.8556;
    }
#endif

    // Rounded here, so that the GL's conversion to bytes meets exact levels.
    finalColor = floor(levels + 0.5) / 255.0;
}
