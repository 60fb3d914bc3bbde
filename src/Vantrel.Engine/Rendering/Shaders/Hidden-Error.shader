// What a material whose shader does not compile draws with: plain magenta, so the fault is seen.
#shader Hidden/Error
#queue Geometry
#blend opaque
#cull off
#vertex
void main()
{
    gl_Position = _MatrixVP * (_Object2World * vec4(vertexPosition, 1.0));
}
#fragment
out vec4 fragColor;
void main()
{
    fragColor = vec4(1.0, 0.0, 1.0, 1.0);
}
