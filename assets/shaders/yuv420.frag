#version 330

// The film's finished picture as planar YUV 4:2:0 (BT.709, limited range) for the encoder, packed
// four bytes a texel into a target a quarter of the picture's width and one and a half times its
// height: texel row r holds bytes [r * width, (r + 1) * width) of the Y plane, then the U plane, then
// the V plane, two chroma rows to a texel row. glReadPixels hands row 0 first, so the rows are
// written top of the picture first and the bytes come back in the encoder's order, unflipped.
uniform sampler2D texture0;   // the finished picture; GL keeps its rows bottom-up
uniform ivec2 pictureSize;

out vec4 finalColor;

const vec3 lumaWeights = vec3(0.2126, 0.7152, 0.0722);

vec3 pixel(int x, int yFromTop)
{
    return texelFetch(texture0, ivec2(x, pictureSize.y - 1 - yFromTop), 0).rgb;
}

// A chroma sample: the mean of its 2 x 2 block, U or V in levels 16-240.
float chroma(int cx, int cy, bool v)
{
    int x = 2 * cx, y = 2 * cy;
    vec3 c = 0.25 * (pixel(x, y) + pixel(x + 1, y) + pixel(x, y + 1) + pixel(x + 1, y + 1));
    float luma = dot(c, lumaWeights);
    return v ? 128.0 + 224.0 * (c.r - luma) / 1.5748 : 128.0 + 224.0 * (c.b - luma) / 1.8556;
}

void main()
{
    ivec2 texel = ivec2(gl_FragCoord.xy);
    int x = 4 * texel.x;
    vec4 levels;
    if (texel.y < pictureSize.y)
    {
        for (int k = 0; k < 4; k++)
        {
            levels[k] = 16.0 + 219.0 * dot(pixel(x + k, texel.y), lumaWeights);
        }
    }
    else
    {
        int quarter = pictureSize.y / 4;
        int row = texel.y - pictureSize.y;
        bool v = row >= quarter;
        row -= v ? quarter : 0;
        int chromaWidth = pictureSize.x / 2;
        bool second = x >= chromaWidth;
        int cy = 2 * row + (second ? 1 : 0);
        int cx = second ? x - chromaWidth : x;
        for (int k = 0; k < 4; k++)
        {
            levels[k] = chroma(cx + k, cy, v);
        }
    }

    // Rounded here, so that the GL's conversion to bytes meets exact levels.
    finalColor = floor(levels + 0.5) / 255.0;
}
