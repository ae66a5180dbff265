#version 330

// The depth pass: opaque surfaces fill the depth buffer first, with colour writes off, so that the
// shaded pass after it shades each pixel once, whatever order the surfaces come in.
out vec4 finalColor;

void main()
{
    finalColor = vec4(0.0);
}
