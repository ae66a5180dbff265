#version 330

// One direction of the glow's Gaussian blur: nine texels read in five bilinear taps.
uniform sampler2D texture0;
uniform vec2 inverseSize;
// The step between taps in texture coordinates (direction, spacing and size together).
uniform vec2 blurStep;

out vec4 finalColor;

void main()
{
    vec2 uv = gl_FragCoord.xy * inverseSize;
    vec3 sum = texture(texture0, uv).rgb * 0.2270270;
    sum += (texture(texture0, uv + blurStep * 1.3846154).rgb + texture(texture0, uv - blurStep * 1.3846154).rgb) * 0.3162162;
    sum += (texture(texture0, uv + blurStep * 3.2307692).rgb + texture(texture0, uv - blurStep * 3.2307692).rgb) * 0.0702703;
    finalColor = vec4(sum, 1.0);
}
