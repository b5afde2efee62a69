#version 330
// _Gray 0 = colour, 1 = grey; _Black 1 = full brightness, 0 = black.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform float _Gray;
uniform float _Black;
out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    float l = dot(c.rgb, vec3(0.299, 0.587, 0.114));
    vec3 rgb = mix(c.rgb, vec3(l), clamp(_Gray, 0.0, 1.0)) * clamp(_Black, 0.0, 1.0);
    finalColor = vec4(rgb, c.a);
}
